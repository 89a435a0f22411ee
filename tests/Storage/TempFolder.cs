namespace Wobblecrag.Tests.Storage;

/// <summary>A fresh folder of its own under the system temp folder, deleted on dispose.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // a folder of this run's own (mode 700), so runs by different users never share a parent
        Path = Directory.CreateTempSubdirectory("wobblecrag-tests-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.EnumerateFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch { }
    }
}
