namespace Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// A stored object-graph file could not be read: it does not follow the format, ends early, is larger than
/// allowed, names a class or member that the reader does not know, or holds a value the stored classes cannot take.
/// This is the one exception of every decode failure; the callers turn it into their own load failure.
/// </summary>
public sealed class ObjectGraphFormatException : IOException
{
    public ObjectGraphFormatException(string fileName, string problem, Exception? inner = null)
        : base($"Cannot read the stored graph in '{fileName}': {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    /// <summary>The file name the caller gave for messages.</summary>
    public string FileName { get; }

    /// <summary>What was wrong, without the file name.</summary>
    public string Problem { get; }
}
