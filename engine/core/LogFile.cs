using System.Text;

namespace Wobblecrag.Engine;

/// <summary>
/// A log sink that writes to a file in the data folder and rolls it: when the file passes <see cref="MaxBytes"/> it is
/// renamed to "&lt;name&gt;.1.log" (replacing the older one) and a new file starts. Lines are flushed as they come, so a
/// crash keeps everything written before it. Safe to call from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    readonly object _gate = new();
    readonly string _path;
    StreamWriter? _writer;
    long _length;

    public const long MaxBytes = 1 << 20;

    LogFile(string path)
    {
        _path = path;
        Open();
    }

    /// <summary>Starts writing to "game.log" in the given folder (created if missing); null with a warning when it cannot.</summary>
    public static LogFile? Start(string folder, string name = "game")
    {
        try
        {
            Directory.CreateDirectory(folder);
            var file = new LogFile(Path.Combine(folder, name + ".log"));
            Log.AddSink(file.Write);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The log file could not be opened in " + folder + ": " + ex.Message);
            return null;
        }
    }

    void Open()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)); // flushed once a line, after its last piece
    }

    void Write(LogEntry e)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                if (_length > MaxBytes) Roll();
                // written in pieces into the writer's buffer: a line costs no new strings, so logging inside a physics
                // step allocates nothing
                Span<char> stamp = stackalloc char[32];
                Clock.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
                Put(stamp[..n]);
                Put(" [");
                Put(TypeNames[(int)e.Type]);
                Put("] ");
                Put(e.Message);
                if (e.StackTrace.Length > 0)
                {
                    Put(Environment.NewLine);
                    Put(e.StackTrace);
                }
                Put(Environment.NewLine);
                _writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full disk must not stop the game; the console still has the line
            }
        }
    }

    static readonly string[] TypeNames = Enum.GetNames<LogType>();

    void Put(ReadOnlySpan<char> text)
    {
        _writer!.Write(text);
        _length += Encoding.UTF8.GetByteCount(text);
    }

    void Roll()
    {
        try { _writer?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _writer = null;
        var old = Path.ChangeExtension(_path, null) + ".1.log";
        File.Move(_path, old, overwrite: true);
        Open();
    }

    public void Dispose()
    {
        Log.RemoveSink(Write);
        lock (_gate)
        {
            // on a full disk the writer's last flush fails: the game still ends normally
            try { _writer?.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            _writer = null;
        }
    }
}
