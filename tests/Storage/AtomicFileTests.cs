/*
 * Checks that AtomicFile replaces a file's content completely or not at all. Each test works in a
 * TempFolder of its own, writes through WriteAllText, WriteAllBytes or the Write callback, then
 * compares what is on disk. Several also compare the folder's whole list of names, which is how a
 * leftover temporary file or an unwanted backup would show. The crash tests throw from inside the
 * callback, before the new content is complete.
 */
using System.Text;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Writes_a_new_file_and_replaces_an_old_one()
    {
        using var dir = new TempFolder();
        var path = dir.File("a.txt");
        AtomicFile.WriteAllText(path, "first");
        Assert.Equal("first", File.ReadAllText(path));
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        // The exact list matters: a plain overwrite must leave neither a temporary file nor a
        // ".bak" behind.
        Assert.Equal(new[] { "a.txt" }, dir.Names());
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark()
    {
        using var dir = new TempFolder();
        var path = dir.File("t.txt");
        AtomicFile.WriteAllText(path, "é分");
        // Compares raw bytes because File.ReadAllText would swallow a byte order mark. "é" takes
        // two bytes and "分" three, so the file must hold exactly five.
        Assert.Equal(Encoding.UTF8.GetBytes("é分"), File.ReadAllBytes(path));
    }

    [Fact]
    public void Creates_the_folder_when_missing()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "x", "y", "b.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_target_unchanged_and_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.dat");
        AtomicFile.WriteAllText(path, "good old content");

        var ex = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            s.Write(Encoding.UTF8.GetBytes("half of the new cont"));
            // Flushing pushes the partial bytes out of the stream's buffer, so the exception
            // follows a real write and not just a buffered one.
            s.Flush();
            throw new InvalidOperationException("simulated crash");
        }));
        Assert.Equal("simulated crash", ex.Message);
        Assert.Equal("good old content", File.ReadAllText(path));
        Assert.Equal(new[] { "save.dat" }, dir.Names());
    }

    [Fact]
    public void A_crash_mid_write_of_a_new_file_leaves_nothing()
    {
        using var dir = new TempFolder();
        var path = dir.File("new.dat");
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.WriteByte(7);
            throw new IOException("disk full");
        }));
        Assert.Empty(dir.Names());
    }

    [Fact]
    public void A_crash_mid_write_with_backup_leaves_target_and_backup_unchanged()
    {
        using var dir = new TempFolder();
        var path = dir.File("b.dat");
        AtomicFile.WriteAllText(path, "v1");
        AtomicFile.WriteAllText(path, "v2", keepBackup: true);
        // The backup may be replaced only once the callback has succeeded: rotating earlier would
        // turn the "v1" in the ".bak" into "v2" although the write failed.
        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.Write(path, _ => throw new InvalidOperationException("boom"), keepBackup: true));
        Assert.Equal("v2", File.ReadAllText(path));
        Assert.Equal("v1", File.ReadAllText(path + ".bak"));
        Assert.Equal(new[] { "b.dat", "b.dat.bak" }, dir.Names());
    }

    [Fact]
    public void Keep_backup_keeps_the_previous_version()
    {
        using var dir = new TempFolder();
        var path = dir.File("w.bak0");
        AtomicFile.WriteAllText(path, "one", keepBackup: true);
        Assert.False(File.Exists(path + ".bak")); // nothing to keep the first time
        AtomicFile.WriteAllText(path, "two", keepBackup: true);
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
        AtomicFile.WriteAllText(path, "three", keepBackup: true);
        Assert.Equal("two", File.ReadAllText(path + ".bak"));
        Assert.Equal("three", File.ReadAllText(path));
        AtomicFile.WriteAllText(path, "four");
        Assert.Equal("two", File.ReadAllText(path + ".bak")); // without the flag the backup is left alone
    }

    [Fact]
    public void The_stream_is_writable_and_seekable_for_formats_that_patch_headers()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.bin");
        AtomicFile.Write(path, s =>
        {
            // Writes 0, 0, 9, goes back to the start and overwrites the first byte with 5, leaving
            // 5, 0, 9. A forward-only stream would fail here.
            s.Write(new byte[] { 0, 0, 9 });
            s.Position = 0;
            s.WriteByte(5);
        });
        Assert.Equal(new byte[] { 5, 0, 9 }, File.ReadAllBytes(path));
    }
}
