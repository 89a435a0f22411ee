namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// The stored object-graph format: the one writer and reader of ".rpl", ".add", ".lvl" files and the
/// backup file. It works on streams and byte arrays; the callers open and atomically replace the files.
/// <para>
/// The root of a graph is a <see cref="Replay"/>, a <see cref="DismountData"/>, a <see cref="CustomLevel"/> or a
/// <see cref="Backup"/>. Reading never resolves a type named in the file: only the game's stored classes and members are
/// bound, to these C# classes. Every failure to read is an <see cref="ObjectGraphFormatException"/> whose message names
/// the file and what was wrong.
/// </para>
/// </summary>
public static class ObjectGraphFormat
{
    /// <summary>Writes the graph of <paramref name="root"/> to <paramref name="stream"/> (one write of the whole graph).</summary>
    /// <exception cref="ArgumentException">the root is not a stored root class, or the graph holds a value that cannot be
    /// stored (a null list, a null list element, an event parameter that is not a float or a string, an unknown
    /// <see cref="StatisticsName"/>).</exception>
    public static void Write(Stream stream, object root) => ObjectGraphWriter.Write(stream, root);

    /// <summary>The graph of <paramref name="root"/> as bytes.</summary>
    public static byte[] WriteToArray(object root) => ObjectGraphWriter.ToArray(root);

    /// <summary>Reads a graph whose root must be a <typeparamref name="T"/> (or any root class for <see cref="object"/>).</summary>
    /// <param name="fileNameForMessages">the file's name as the error messages show it.</param>
    /// <exception cref="ObjectGraphFormatException">the content cannot be read, or its root is not a <typeparamref name="T"/>.</exception>
    public static T Read<T>(Stream stream, string fileNameForMessages, ObjectGraphLimits? limits = null) where T : class =>
        (T)ObjectGraphReader.Read(stream, fileNameForMessages, limits ?? ObjectGraphLimits.Default, RootOf<T>());

    /// <inheritdoc cref="Read{T}(Stream, string, ObjectGraphLimits?)"/>
    public static T Read<T>(byte[] data, string fileNameForMessages, ObjectGraphLimits? limits = null) where T : class =>
        (T)ObjectGraphReader.Read(data, fileNameForMessages, limits ?? ObjectGraphLimits.Default, RootOf<T>());

    /// <summary>Reads a graph of any of the four root classes and returns its root.</summary>
    /// <exception cref="ObjectGraphFormatException">the content cannot be read.</exception>
    public static object Read(Stream stream, string fileNameForMessages, ObjectGraphLimits? limits = null) =>
        ObjectGraphReader.Read(stream, fileNameForMessages, limits ?? ObjectGraphLimits.Default, null);

    /// <inheritdoc cref="Read(Stream, string, ObjectGraphLimits?)"/>
    public static object Read(byte[] data, string fileNameForMessages, ObjectGraphLimits? limits = null) =>
        ObjectGraphReader.Read(data, fileNameForMessages, limits ?? ObjectGraphLimits.Default, null);

    static ObjectGraphReader.RootKind? RootOf<T>()
    {
        if (typeof(T) == typeof(Replay)) return ObjectGraphReader.RootKind.Replay;
        if (typeof(T) == typeof(DismountData)) return ObjectGraphReader.RootKind.DismountData;
        if (typeof(T) == typeof(CustomLevel)) return ObjectGraphReader.RootKind.CustomLevel;
        if (typeof(T) == typeof(Backup)) return ObjectGraphReader.RootKind.Backup;
        if (typeof(T) == typeof(object)) return null;
        throw new ArgumentException(typeof(T).Name + " is not a stored root class (Replay, DismountData, CustomLevel, Backup)");
    }
}
