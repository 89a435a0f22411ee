// Stand-in until the hazards are built.

namespace Wobblecrag.Game.Gameplay.Environment;

/// <summary>A piston: a ground that moves out and back.</summary>
public partial class Piston : Ground { }
