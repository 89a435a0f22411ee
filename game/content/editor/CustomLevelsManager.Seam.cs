// Stand-in for the custom levels' files until the level editor's storage lands: no level is saved, none is loaded.
namespace Wobblecrag.Game.Content.Editor;

public static class CustomLevelsManager
{
    /// <summary>Every readable saved custom level.</summary>
    public static List<CustomLevel> LoadLevels() => new();
}
