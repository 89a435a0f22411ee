using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Pictures of the screen written as PNG files: the frame only reads its pixels back, the encoding and the write run on
/// a worker, so a tour that takes pictures never holds a frame for them. The host waits for the writes at exit.
/// </summary>
public static class PictureFiles
{
    static readonly object Gate = new();
    static readonly List<Task> Writes = new();

    /// <summary>The screen's picture at the end of this frame, written to the path; the line is logged once it is written.</summary>
    public static void ShootToFile(string path, string? writtenLine = null)
    {
        GraphicsModule.Current?.RequestScreenshot(texture =>
        {
            if (texture is not null) WriteInBackground(texture, path, writtenLine);
        });
    }

    /// <summary>Encodes the picture's CPU copy and writes it atomically on a worker; the picture must not change afterwards.</summary>
    public static void WriteInBackground(Texture2D picture, string path, string? writtenLine = null)
    {
        var task = Task.Run(() =>
        {
            try
            {
                AtomicFile.WriteAllBytes(path, Png.Encode(picture, System.IO.Compression.CompressionLevel.Fastest));
                if (writtenLine is not null) Log.Info(writtenLine);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("picture not written to " + path + ": " + ex.Message);
            }
            finally { ScreenPictures.GiveBack(picture); }
        });
        lock (Gate)
        {
            Writes.RemoveAll(t => t.IsCompleted);
            Writes.Add(task);
        }
    }

    /// <summary>At exit: the pictures still being written are finished first (for at most the given time).</summary>
    public static void WaitForWrites(TimeSpan limit)
    {
        Task[] all;
        lock (Gate) all = Writes.ToArray();
        if (!Task.WaitAll(all, limit)) Log.Error("a picture was still being written at exit");
    }
}
