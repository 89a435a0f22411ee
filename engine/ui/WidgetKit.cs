using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// Base of the small tween components of the second widget kit: while enabled the factor runs from 0 to 1 over
/// Duration seconds (real time with IgnoreTimeScale), shaped by Curve (linear when unset), and the value is written
/// between From and To; at the end the component switches itself off.
/// </summary>
public abstract class TweenComponent : Component
{
    public float Duration = 1f;
    public FloatCurve? Curve;
    public bool IgnoreTimeScale;

    float _factor;

    /// <summary>0 at the start, 1 at the end.</summary>
    public float Factor => _factor;

    /// <summary>Back to the start value, without playing.</summary>
    public void ResetToBeginning()
    {
        _factor = 0f;
        Sample();
    }

    /// <summary>Plays from where it is towards the end (switching the component on).</summary>
    public void PlayForward()
    {
        if (_factor >= 1f) _factor = 0f;
        Enabled = true;
    }

    protected internal override void OnFrame()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        _factor = Duration > 0f ? MathX.Clamp01(_factor + dt / Duration) : 1f;
        Sample();
        if (_factor >= 1f) Enabled = false;
    }

    void Sample()
    {
        float t = Curve is { KeyCount: > 0 } c ? c.Evaluate(_factor) : _factor;
        try { Apply(t); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Writes the value at the shaped factor t (may leave 0..1 with an overshooting curve).</summary>
    protected abstract void Apply(float t);
}

/// <summary>Local scale from From to To.</summary>
public sealed class TweenScale : TweenComponent
{
    public Vector3 From = Vector3.One, To = Vector3.One;
    protected override void Apply(float t) => Transform.LocalScale = From + (To - From) * t;
}

/// <summary>Local position from From to To.</summary>
public sealed class TweenPosition : TweenComponent
{
    public Vector3 From, To;
    protected override void Apply(float t) => Transform.LocalPosition = From + (To - From) * t;
}

/// <summary>Alpha from From to To on the object's sprite renderer, or else its UI graphic.</summary>
public sealed class TweenAlpha : TweenComponent
{
    public float From = 1f, To = 1f;

    protected override void Apply(float t)
    {
        float a = From + (To - From) * t;
        if (Object.Get<SpriteRenderer>() is { } sr) sr.Color = sr.Color.WithAlpha(a);
        else if (Object.Get<Graphic>() is { } g) g.Color = g.Color.WithAlpha(a);
    }
}

/// <summary>
/// A sprite picked from an atlas by entry name (for example "btn_xam", "btn_xanh"); shown on the object's image or
/// sprite renderer. An unknown name keeps the sprite as it is, with a warning.
/// </summary>
public sealed class AtlasSprite : Component
{
    public Dictionary<string, Sprite>? Atlas;
    string _name = "";

    public string SpriteName
    {
        get => _name;
        set
        {
            _name = value ?? "";
            if (Atlas is null || !Atlas.TryGetValue(_name, out var sprite))
            {
                Log.Warning($"'{Object.Name}': no atlas entry '{_name}'");
                return;
            }
            if (Object.Get<Image>() is { } img) img.Sprite = sprite;
            else if (Object.Get<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
        }
    }
}

/// <summary>An invisible area over the element's rect that takes clicks only while it is enabled.</summary>
public sealed class ClickArea : Graphic, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    internal override void Paint(IUiPainter painter, float groupAlpha) { }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == 0 && CanvasGroup.AllowsInteraction(Object)) OnClick.Invoke();
    }
}
