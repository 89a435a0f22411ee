namespace Wobblecrag.Engine.Storage;

/// <summary>What went wrong with the player's saved files, told to the player once.</summary>
public enum StorageNoticeKind
{
    /// <summary>The preferences file was damaged and part of it was recovered (from itself or the previous save).</summary>
    ProgressRepaired,
    /// <summary>The preferences file was damaged and nothing could be recovered: the progress starts afresh.</summary>
    ProgressLost,
    /// <summary>Progress cannot be saved (a data folder that cannot be made, a full disk, a file that cannot be read).</summary>
    CannotSave,
}

/// <summary>
/// One notice for the player: its kind and the values its message is filled with. For <see cref="StorageNoticeKind.ProgressRepaired"/>
/// <see cref="Recovered"/> entries were read from the damaged file, <see cref="FromPrevious"/> more came from the previous
/// save and <see cref="Lost"/> could not be read; <see cref="KeptAs"/> is where the damaged file was set aside (or null),
/// <see cref="Reason"/> what was wrong (for <see cref="StorageNoticeKind.CannotSave"/>, why saving fails).
/// </summary>
public sealed record StorageNotice(StorageNoticeKind Kind, string Reason, int Recovered = 0, int FromPrevious = 0, int Lost = 0, string? KeptAs = null);

/// <summary>
/// The notices about the player's files that the game shows on screen: each kind is posted once per session (later
/// posts of the same kind are dropped), kept until the game takes them, and always logged as a warning too.
/// Thread-safe.
/// </summary>
public static class StorageNotices
{
    static readonly object Gate = new();
    static readonly List<StorageNotice> Pending = new();
    static readonly HashSet<StorageNoticeKind> Posted = new();

    /// <summary>Raised (on the posting thread) after a notice of a new kind was posted.</summary>
    public static event Action<StorageNotice>? NoticePosted;

    /// <summary>Posts the notice unless one of its kind was posted already this session; true when it was new.</summary>
    public static bool Post(StorageNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        lock (Gate)
        {
            if (!Posted.Add(notice.Kind)) return false;
            Pending.Add(notice);
        }
        Log.Warning("player told: " + notice);
        NoticePosted?.Invoke(notice);
        return true;
    }

    /// <summary>The notices not taken yet, oldest first; they are then gone.</summary>
    public static IReadOnlyList<StorageNotice> TakePending()
    {
        lock (Gate)
        {
            var list = Pending.ToArray();
            Pending.Clear();
            return list;
        }
    }

    /// <summary>True when a notice is waiting.</summary>
    public static bool HasPending { get { lock (Gate) return Pending.Count > 0; } }

    /// <summary>Forgets everything posted (a new session; tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Pending.Clear();
            Posted.Clear();
        }
    }
}
