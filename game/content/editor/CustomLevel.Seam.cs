// Stand-in until the editor builds custom levels.

using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.Gameplay.Props;

// Building a custom level in a run, as the run calls it. Until the editor's level building exists it builds nothing,
// and the run plays a built-in level instead.
public sealed partial class CustomLevel
{
    /// <summary>The level built on the floor, or null.</summary>
    public Level? Load(Transform? floor)
    {
        _ = floor;
        return null;
    }
}
