using System.Text.Json;

namespace Wobblecrag.Engine.Assets;

/// <summary>
/// Converters for field types that templates set and the engine's assets module does not know (graphics adds Color).
/// A converter gets the JSON value of the field and returns the value; it throws (FormatException, InvalidOperationException)
/// for a value it cannot read, and the template error names the file, object and field.
/// </summary>
public static class TemplateValues
{
    static readonly Dictionary<Type, Func<JsonElement, object?>> Converters = new();

    public static void Register(Type type, Func<JsonElement, object?> convert)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(convert);
        lock (Converters) Converters[type] = convert;
    }

    public static void Register<T>(Func<JsonElement, T> convert) => Register(typeof(T), e => convert(e));

    internal static Func<JsonElement, object?>? Find(Type type)
    {
        lock (Converters) return Converters.TryGetValue(type, out var c) ? c : null;
    }
}
