using System.Text;

namespace Wobblecrag.Game.App;

/// <summary>Text files under resources/ that the game carries inside its assembly (the localization table, name lists).</summary>
public static class GameResources
{
    /// <summary>The UTF-8 text of an embedded resource.</summary>
    /// <exception cref="FileNotFoundException">no such resource in the game.</exception>
    public static string ReadText(string resourceName)
    {
        using var stream = typeof(GameResources).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new FileNotFoundException("The game has no resource " + resourceName, resourceName);
        using var reader = new StreamReader(stream, new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
