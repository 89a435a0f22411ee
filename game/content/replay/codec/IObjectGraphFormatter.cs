namespace Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// The serialiser hook of the file managers (one writer object per file manager, created on first need):
/// writes a root object's graph to a stream and reads one back. Defined here until the engine carries its own.
/// </summary>
public interface IObjectGraphFormatter
{
    void Write(Stream stream, object graph);

    object Read(Stream stream);
}

/// <summary>
/// <see cref="IObjectGraphFormatter"/> over <see cref="ObjectGraphFormat"/>. Stateless apart from its limits, so one
/// instance may be shared. <see cref="Read(Stream)"/> names the stream's file in its messages when the stream is a
/// <see cref="FileStream"/>.
/// </summary>
public sealed class ObjectGraphFormatter : IObjectGraphFormatter
{
    public ObjectGraphFormatter(ObjectGraphLimits? limits = null) => Limits = limits ?? ObjectGraphLimits.Default;

    public ObjectGraphLimits Limits { get; }

    public void Write(Stream stream, object graph) => ObjectGraphFormat.Write(stream, graph);

    /// <exception cref="ObjectGraphFormatException">the content cannot be read.</exception>
    public object Read(Stream stream) => ObjectGraphFormat.Read(stream, NameOf(stream), Limits);

    /// <exception cref="ObjectGraphFormatException">the content cannot be read, or its root is not a <typeparamref name="T"/>.</exception>
    public T Read<T>(Stream stream, string fileNameForMessages) where T : class =>
        ObjectGraphFormat.Read<T>(stream, fileNameForMessages, Limits);

    static string NameOf(Stream stream) => stream is FileStream fs ? fs.Name : "(stream)";
}
