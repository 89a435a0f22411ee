using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.App;

/// <summary>
/// The characters the game's own texts can show: printable ASCII, the English table, the opponents' name lists, and
/// the characters beyond ASCII written in the game's code and scenes (the fixed Chinese texts among them). The window's
/// font rasterises all of them at start-up (beside the rest of the loading), so no frame waits for a glyph of a known text.
/// </summary>
public static class GameGlyphs
{
    /// <summary>Every character beyond ASCII in the game's code and resource files (a test keeps this list whole).</summary>
    public const string Fixed = "²×÷Рийксу–…−≤下东中买件任你佳做停免关具准出分到务励单卡名吗告命图在地备复奖始完尝已广开张录恢想成所折择接数断暂最有来次的看碎秒空粉编置翻肢色菜西观视角解记试费车转辆辑达这退选速道部重零频骨高";

    /// <summary>The texts whose characters are rasterised ahead.</summary>
    public static IEnumerable<string> Texts()
    {
        var ascii = new char[95];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = (char)(32 + i);
        yield return new string(ascii);
        yield return Fixed;
        yield return GameResources.ReadText(Sl.EnglishTableResource);
        yield return GameResources.ReadText(OpponentNames.Resource);
    }

    /// <summary>Rasterises the game's characters into the UI font when there is a window to draw them.</summary>
    public static void Prebuild()
    {
        if (!GraphicsDevice.Current.HasWindow) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = Font.Default;
        _ = font.PrebuildInBackground(Texts(), () => Engine.Log.Info(
            $"font: the game's glyphs rasterised ahead in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms"));
    }
}
