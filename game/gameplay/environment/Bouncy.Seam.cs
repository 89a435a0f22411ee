// Stand-in until the hazards are built.

using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Environment;

/// <summary>Bouncy ground: throws what lands on it back up. Carries a <see cref="Ground"/> beside it.</summary>
public partial class Bouncy : Component { }
