namespace Wobblecrag.Game.Content.Replay;

/// <summary>
/// The samples of one recorded float property (class "ReplaySystem.Models.ReplayCurve" of the stored format).
/// Plain data: the stored properties are in declaration and storage order; <see cref="Sampler"/> is never stored.
/// </summary>
public sealed partial class ReplayCurve
{
    /// <summary>Empty <see cref="Keys"/>.</summary>
    public ReplayCurve() { }

    /// <summary>A curve for recording: the four values and the function that samples the property.</summary>
    public ReplayCurve(string gameObjectPath, ReplayComponentType? type, string propertyName, Func<float>? sampler)
    {
        GameObjectPath = gameObjectPath;
        Type = type;
        PropertyName = propertyName;
        Sampler = sampler;
    }

    /// <summary>Path of the recorded scene object below the replay root.</summary>
    public string GameObjectPath { get; set; } = "";

    /// <summary>The component type that owns the property, by its stored names (a type reference; never resolved).</summary>
    public ReplayComponentType? Type { get; set; }

    /// <summary>The animated property's name, for example "localPosition.x".</summary>
    public string PropertyName { get; set; } = "";

    /// <summary>The samples, in time order.</summary>
    public List<ReplayKey> Keys { get; set; } = new();

    /// <summary>Returns the property's current value while recording; not stored, null on loaded curves.</summary>
    public Func<float>? Sampler { get; set; }
}
