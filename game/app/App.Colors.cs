using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.App;

// The customizable background and ground colours.
public static partial class App
{
    // 8-bit red, green, blue, alpha 255; index = UserData.BackGroundColor / UserData.GroundColor.
    static readonly Color[] _backGroundColors =
    {
        Rgb(118, 118, 118), Rgb(175, 200, 200), Rgb(150, 175, 200), Rgb(175, 175, 200), Rgb(200, 175, 200),
        Rgb(200, 175, 175), Rgb(200, 175, 150), Rgb(200, 200, 175), Rgb(175, 200, 175),
    };

    static readonly Color[] _groundColors =
    {
        Rgb(51, 51, 51), Rgb(75, 100, 100), Rgb(50, 75, 100), Rgb(75, 75, 100), Rgb(100, 75, 100),
        Rgb(100, 75, 75), Rgb(100, 75, 50), Rgb(100, 100, 75), Rgb(75, 100, 75),
    };

    /// <summary>The nine background colours.</summary>
    public static IReadOnlyList<Color> BackGroundColors => _backGroundColors;

    /// <summary>The nine ground colours.</summary>
    public static IReadOnlyList<Color> GroundColors => _groundColors;

    /// <summary>
    /// The chosen background colour. A stored index outside the table (a restored or hand-edited profile) is clamped to
    /// the table here, where it is used; the stored value itself stays as it is.
    /// </summary>
    public static Color CurrentBackGroundColor => _backGroundColors[ClampIndex(UserData.BackGroundColor.Value, _backGroundColors.Length)];

    /// <summary>The chosen ground colour, the index clamped the same way.</summary>
    public static Color CurrentGroundColor => _groundColors[ClampIndex(UserData.GroundColor.Value, _groundColors.Length)];

    static int ClampIndex(int index, int count) => Math.Clamp(index, 0, count - 1);

    static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
