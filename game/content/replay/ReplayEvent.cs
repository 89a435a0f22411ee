namespace Wobblecrag.Game.Content.Replay;

/// <summary>
/// A recorded method call on a scene object (class "ReplaySystem.Models.ReplayEvent" of the stored format).
/// Plain data: the properties are in declaration and storage order.
/// </summary>
public sealed partial class ReplayEvent
{
    public ReplayEvent(float time, string gameObjectPath, string methodName, object? methodParameter)
    {
        Time = time;
        GameObjectPath = gameObjectPath;
        MethodName = methodName;
        MethodParameter = methodParameter;
    }

    /// <summary>An empty event; the reader's starting point.</summary>
    public ReplayEvent() { }

    /// <summary>Seconds since the recording started.</summary>
    public float Time { get; set; }

    /// <summary>The receiving object's path below the replay root.</summary>
    public string GameObjectPath { get; set; } = "";

    /// <summary>The method that playback calls on that object, for example "ShowBone".</summary>
    public string MethodName { get; set; } = "";

    /// <summary>
    /// The call's argument: a <see cref="float"/>, a <see cref="string"/> or null. The writer refuses anything else, and
    /// the reader gives back nothing else.
    /// </summary>
    public object? MethodParameter { get; set; }
}
