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

    /// <summary>Where an object stands when it is in place, taken at its first slide, and its running slide.</summary>
    sealed class SlideState
    {
        public Vector3 Rest;
        public TweenHandle? Running;
    }

    static readonly ConditionalWeakTable<Transform, SlideState> Slides = new();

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
        if (!Slides.TryGetValue(t, out var state))
        {
            UiPlacement.Settle(t);
            state = new SlideState { Rest = t.Position };
            Slides.Add(t, state);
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
        var rest = state.Rest;
        var tween = Tweens.To(t, "position", () => t.Position, v => t.Position = v, rest + offset, d)
            .From().SetEase(Ease.BackOut).SetUnscaled()
            .OnStart(() => t.Object.SetActive(true))
            .OnComplete(() => state.Running = null);
        if (withDelay) tween.SetDelay(Loading.FadeTime);
        state.Running = tween;
    }

    static void SlideTo(Transform t, Vector3 offset)
    {
        var state = BeginSlide(t);
        var start = state.Rest;
        float d = Rng.Range(0.35f, 0.7f);
        state.Running = t.MoveTo(start + offset, d).SetEase(Ease.BackOut).SetUnscaled()
            .OnComplete(() =>
            {
                state.Running = null;
                t.Object.SetActive(false);
                t.Position = start;
            });
    }
}
