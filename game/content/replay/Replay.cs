namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Content.Editor;

/// <summary>
/// A recorded run (class "ReplaySystem.Models.Replay" of the stored format). Plain data: the properties are in
/// declaration and storage order. The constructor from a custom level comes with the replay files.
/// </summary>
public sealed partial class Replay
{
    /// <summary>Empty <see cref="Curves"/> and <see cref="Events"/>, no custom level.</summary>
    public Replay() { }

    /// <summary>One curve per recorded float property.</summary>
    public List<ReplayCurve> Curves { get; set; } = new();

    /// <summary>Recorded method calls, in recording order.</summary>
    public List<ReplayEvent> Events { get; set; } = new();

    /// <summary>Copy of the custom level that was played, without its picture; null for a built-in level.</summary>
    public CustomLevel? CustomLevel { get; set; }
}
