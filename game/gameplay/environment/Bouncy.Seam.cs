using Wobblecrag.Engine;

namespace Wobblecrag.Game;

// The two kinds of ground that keep their own colour when a level is coloured. Declared here for the level colouring;
// their behaviour lives in partial declarations next to the other hazards.

/// <summary>Bouncy ground: throws what lands on it back up. Carries a <see cref="Ground"/> beside it.</summary>
public partial class Bouncy : Component { }

/// <summary>A piston: a ground that moves out and back.</summary>
public partial class Piston : Ground { }
