using System.Runtime.CompilerServices;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.UI.Framework;

// Buttons and panels slide in from, and out to, the four sides of the screen, on real time, each with its own random
// duration so that a row moved together spreads out a little.
public static partial class App
{
    const float SlideVertical = 300f, SlideHorizontal = 350f;

    /// <summary>
    /// Where an object stands when it is in place, taken at its first slide, and its two slides, in and out, made with
    /// it and played again with a new length each time: a slide that starts inside a physics step (the buttons leave
    /// when the doll lets go of its vehicle) makes nothing new.
    /// </summary>
    sealed class SlideState
    {
        public Vector3 Rest, From, To;
        public bool HasRest;
        public TweenHandle? Running;
        public readonly CustomTween In, Out;

        public SlideState(Transform t)
        {
            Action<float> move = e => t.Position = From + (To - From) * e;
            In = Tweens.Custom(t, "position", 0f, move).SetEase(Ease.BackOut).SetUnscaled()
                .OnStart(() => t.Object.SetActive(true))
                .OnComplete(() => Running = null);
            Out = Tweens.Custom(t, "position", 0f, move).SetEase(Ease.BackOut).SetUnscaled()
                .OnComplete(() =>
                {
                    Running = null;
                    t.Object.SetActive(false);
                    t.Position = Rest;
                });
            // made now, played when the object slides
            In.Kill();
            Out.Kill();
        }
    }

    static readonly ConditionalWeakTable<Transform, SlideState> Slides = new();

    /// <summary>Makes the object's slides now, so that its first slide makes nothing (its rest position is still taken then).</summary>
    public static void PrepareSlides(Transform trnsfrm) => StateOf(trnsfrm);

    static SlideState StateOf(Transform t)
    {
        if (!Slides.TryGetValue(t, out var state))
        {
            state = new SlideState(t);
            Slides.Add(t, state);
        }
        return state;
    }

    public static void TweenFromTop(Transform trnsfrm, bool withDelay) => SlideFrom(trnsfrm, withDelay, new Vector3(0f, SlideVertical, 0f));
    public static void TweenFromBottom(Transform trnsfrm, bool withDelay) => SlideFrom(trnsfrm, withDelay, new Vector3(0f, -SlideVertical, 0f));
    public static void TweenFromRight(Transform trnsfrm, bool withDelay) => SlideFrom(trnsfrm, withDelay, new Vector3(SlideHorizontal, 0f, 0f));
    public static void TweenFromLeft(Transform trnsfrm, bool withDelay) => SlideFrom(trnsfrm, withDelay, new Vector3(-SlideHorizontal, 0f, 0f));

    public static void TweenToTop(Transform trnsfrm) => SlideTo(trnsfrm, new Vector3(0f, SlideVertical, 0f));
    public static void TweenToBottom(Transform trnsfrm) => SlideTo(trnsfrm, new Vector3(0f, -SlideVertical, 0f));
    public static void TweenToRight(Transform trnsfrm) => SlideTo(trnsfrm, new Vector3(SlideHorizontal, 0f, 0f));
    public static void TweenToLeft(Transform trnsfrm) => SlideTo(trnsfrm, new Vector3(-SlideHorizontal, 0f, 0f));

    /// <summary>
    /// The object's slide state with any running slide stopped and the object back at its rest position. A quick
    /// toggle (out, then in before the first slide ended) would otherwise let the two slides fight: the rest position
    /// would drift, or a finishing "to" slide would hide an object that is coming in.
    /// </summary>
    static SlideState BeginSlide(Transform t)
    {
        var state = StateOf(t);
        if (!state.HasRest)
        {
            UiPlacement.Settle(t);
            state.Rest = t.Position;
            state.HasRest = true;
        }
        state.Running?.Kill();
        state.Running = null;
        t.Position = state.Rest;
        return state;
    }

    static void SlideFrom(Transform t, bool withDelay, Vector3 offset)
    {
        var state = BeginSlide(t);
        t.Object.SetActive(false);
        float d = Rng.Range(0.35f, 0.7f);
        state.From = state.Rest + offset;
        state.To = state.Rest;
        state.In.SetDelay(withDelay ? Loading.FadeTime : 0f);
        state.Running = Tweens.Restart(state.In, d);
    }

    static void SlideTo(Transform t, Vector3 offset)
    {
        if (StateOf(t) is { HasRest: false } && !t.Object.ActiveSelf)
        {
            // hidden and never slid in (a run without a vehicle never shows EJECT): there is nothing to take away, and
            // placing it would lay out the whole screen, inside a physics step when the doll leaves; its length is
            // drawn all the same, so the game's random stream reads the same either way
            _ = Rng.Range(0.35f, 0.7f);
            return;
        }
        var state = BeginSlide(t);
        float d = Rng.Range(0.35f, 0.7f);
        state.From = state.Rest;
        state.To = state.Rest + offset;
        state.Running = Tweens.Restart(state.Out, d);
    }
}
