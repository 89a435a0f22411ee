/*
 * Connects component properties to the animation system in two ways. The extension methods in
 * UiTweens hand Tweens.To a target, a channel name, a getter, a setter, an end value and a
 * duration, and return the tween. UiBindings.Install instead registers setters in AnimBindings
 * under property names, which exist there only once it has run. Both write through the components'
 * properties, so a UiRect change also goes through its finite check and Place.
 */
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>Tweens of UI elements and sprites: rect size and anchored position, group alpha, colours and alphas.</summary>
public static class UiTweens
{
    /// <summary>
    /// Blends all four channels, alpha included, without clamping t: from 0.2 to 0.6, t = 0.5 gives
    /// 0.4 and t = 1.5 gives 0.8.
    /// </summary>
    public static readonly TweenOps<Color> ColorOps = new(
        (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
        (a, b) => a + b);

    /// <summary>
    /// The end value is relative to the anchors: with anchors 0 to 1 in a parent 400 wide, an end X
    /// of -20 gives a width of 380.
    /// </summary>
    public static ValueTween<Vector2> SizeTo(this UiRect r, Vector2 end, float duration) =>
        Tweens.To(r, "size", () => r.Size, v => r.Size = v, end, duration);

    /// <summary>
    /// The getter first pulls in any direct move of the transform, so the value read matches where
    /// the element stands.
    /// </summary>
    public static ValueTween<Vector2> AnchorMoveTo(this UiRect r, Vector2 end, float duration) =>
        Tweens.To(r, "anchoredPosition", () => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration);

    public static ValueTween<float> FadeTo(this CanvasGroup g, float end, float duration) =>
        Tweens.To(g, "alpha", () => g.Alpha, v => g.Alpha = v, end, duration);

    public static ValueTween<Color> ColorTo(this Graphic g, Color end, float duration) =>
        Tweens.To(g, "color", () => g.Color, v => g.Color = v, end, duration, ColorOps);

    /// <summary>
    /// Reads the colour again on each write, so red, green and blue set meanwhile survive; ColorTo
    /// writes alpha too, so the two overlap there.
    /// </summary>
    public static ValueTween<float> FadeTo(this Graphic g, float end, float duration) =>
        Tweens.To(g, "alpha", () => g.Color.A, v => g.Color = g.Color.WithAlpha(v), end, duration);

    public static ValueTween<Color> ColorTo(this SpriteRenderer s, Color end, float duration) =>
        Tweens.To(s, "color", () => s.Color, v => s.Color = v, end, duration, ColorOps);

    public static ValueTween<float> FadeTo(this SpriteRenderer s, float end, float duration) =>
        Tweens.To(s, "alpha", () => s.Color.A, v => s.Color = s.Color.WithAlpha(v), end, duration);

    public static ValueTween<float> OrthoSizeTo(this Camera c, float end, float duration) =>
        Tweens.To(c, "OrthoSize", () => c.OrthographicSize, v => c.OrthographicSize = v, end, duration);
}

/// <summary>The clip bindings of drawing and UI components: sprite colour, camera size, rect layout, group alpha, graphic colour.</summary>
public static class UiBindings
{
    static int _installed;

    /// <summary>Adds the entries once (the UI module does this when it is added).</summary>
    public static void Install()
    {
        // Exchange returns the previous value: the first caller gets 0 and registers, later ones
        // get 1 and leave.
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        // Each entry replaces one channel of the current colour, so separate curves for r, g, b
        // and a add up to one colour.
        AnimBindings.Register<SpriteRenderer>("m_Color.r", (s, v) => s.Color = s.Color with { R = v });
        AnimBindings.Register<SpriteRenderer>("m_Color.g", (s, v) => s.Color = s.Color with { G = v });
        AnimBindings.Register<SpriteRenderer>("m_Color.b", (s, v) => s.Color = s.Color with { B = v });
        AnimBindings.Register<SpriteRenderer>("m_Color.a", (s, v) => s.Color = s.Color with { A = v });
        AnimBindings.Register<Camera>("orthographic size", (c, v) => c.OrthographicSize = v);
        AnimBindings.Register<Camera>("field of view", (c, v) => c.FieldOfView = v);
        AnimBindings.Register<UiRect>("m_AnchoredPosition.x", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v });
        AnimBindings.Register<UiRect>("m_AnchoredPosition.y", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v });
        AnimBindings.Register<UiRect>("m_SizeDelta.x", (r, v) => r.Size = r.Size with { X = v });
        AnimBindings.Register<UiRect>("m_SizeDelta.y", (r, v) => r.Size = r.Size with { Y = v });
        AnimBindings.Register<CanvasGroup>("m_Alpha", (g, v) => g.Alpha = v);
        // These are registered by type name with a finder; the setters cast what it finds to
        // Graphic, so a type added here must derive from it.
        foreach (var (type, find) in new (string, Func<Transform, object?>)[]
        {
            ("Image", static t => t.Object.Get<Image>()),
            ("Text", static t => t.Object.Get<Text>()),
        })
        {
            AnimBindings.Register(type, "m_Color.r", find, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color with { R = v });
            AnimBindings.Register(type, "m_Color.g", find, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color with { G = v });
            AnimBindings.Register(type, "m_Color.b", find, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color with { B = v });
            AnimBindings.Register(type, "m_Color.a", find, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color with { A = v });
        }
    }
}
