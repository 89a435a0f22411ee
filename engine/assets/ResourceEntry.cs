namespace Wobblecrag.Engine.Assets;

/// <summary>One file of the resource folder as the index knows it.</summary>
public sealed class ResourceEntry
{
    internal ResourceEntry(string path, string extension, string relativeFile, string file)
    {
        Path = path;
        Extension = extension;
        RelativeFile = relativeFile;
        File = file;
        int slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        Folder = slash < 0 ? "" : path[..slash];
    }

    /// <summary>The resource path: folders and asset name, '/'-separated, without extension ("Sprites/Doll/Head").</summary>
    public string Path { get; }

    /// <summary>The asset name: the file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The folder part of the path ("" at the top of the resource folder).</summary>
    public string Folder { get; }

    /// <summary>The kind's extension as registered, lower case, with its dot (".png", ".json", ".scene.json").</summary>
    public string Extension { get; }

    /// <summary>The file relative to the resource folder, '/'-separated, with its extension (for messages).</summary>
    public string RelativeFile { get; }

    /// <summary>The file's full path on disk.</summary>
    public string File { get; }

    public byte[] ReadAllBytes() => System.IO.File.ReadAllBytes(File);

    public string ReadAllText() => System.IO.File.ReadAllText(File);

    public Stream OpenRead() => System.IO.File.OpenRead(File);

    public override string ToString() => RelativeFile;
}

/// <summary>The text of a .txt or .tsv resource.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }

    public override string ToString() => Name;
}
