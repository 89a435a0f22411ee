// Stand-in until the explosives are built.

using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Props;

/// <summary>An explosive; ground dust is a tenth as strong under one.</summary>
public partial class Bomb : Component
{
}
