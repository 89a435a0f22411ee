using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// The game run's controller as the doll, the vehicle and the score panel see it: the run's singleton and the parts of
/// the run they read. The run's set-up, launch and end live in the other parts of this class.
/// </summary>
public partial class Game : Component
{
    /// <summary>The controller of the loaded "Game" scene. Not cleared when it is destroyed: use <see cref="Live"/>.</summary>
    public static Game? Instanse { get; set; }

    /// <summary><see cref="Instanse"/> when it exists and is not destroyed, else null.</summary>
    public static Game? Live => Objects.Alive(Instanse) ? Instanse : null;

    /// <summary>The player's vehicle; null without one.</summary>
    public Vehicle? Vehicle { get; set; }

    /// <summary>The bot's vehicle in the online match.</summary>
    public Vehicle? VehicleFake { get; set; }

    /// <summary>The current goal; null on a custom level or past the end of the chain.</summary>
    public Goal? Goal { get; set; }

    /// <summary>The player's doll.</summary>
    public Doll? Doll { get; set; }

    /// <summary>The bot's doll in the online match.</summary>
    public Doll? DollFake { get; set; }

    /// <summary>The score display.</summary>
    public ScorePanel? ScorePanel { get; set; }

    /// <summary>The scene's replay recorder.</summary>
    public ReplayManager? ReplayManager { get; set; }

    /// <summary>The recorder of the live run when it is recording, else null: the test every replay event sender makes.</summary>
    internal static ReplayManager? Recorder => Live?.ReplayManager is { IsRecording: true } rm ? rm : null;
}
