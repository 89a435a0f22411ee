namespace Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// The caps the reader applies before it allocates anything for a stored graph (decision F1). The defaults hold a backup
/// of many long replays with a wide margin; a file beyond them is refused as unreadable.
/// </summary>
public sealed record ObjectGraphLimits
{
    /// <summary>The defaults below.</summary>
    public static ObjectGraphLimits Default { get; } = new();

    /// <summary>Largest file read, in bytes (64 MiB; a backup of 20 replays of 15 s is about 16 MiB).</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Most records the decoded stream may hold.</summary>
    public int MaxRecords { get; init; } = 8 * 1024 * 1024;

    /// <summary>Longest array (list capacity, map pairs, string or int array) in elements. Byte arrays are capped by
    /// <see cref="MaxBytes"/> only.</summary>
    public int MaxArrayLength { get; init; } = 1024 * 1024;

    /// <summary>Most array elements over the whole graph.</summary>
    public long MaxTotalElements { get; init; } = 8L * 1024 * 1024;

    /// <summary>Longest text, in UTF-16 units.</summary>
    public int MaxStringLength { get; init; } = 64 * 1024;

    /// <summary>Deepest nesting of objects (the stored classes need about 12).</summary>
    public int MaxDepth { get; init; } = 32;
}
