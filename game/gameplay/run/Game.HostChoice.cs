using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;

// The choices a host can make on its command line before the first scene: the level and the vehicle of the run.
public partial class Game
{
    /// <summary>
    /// Takes the level (a name of "LevelsRenew/") and the vehicle (a name of "VehiclesRenew/", "None" for none) for the
    /// next run; null keeps the current choice. Returns the reason when a name is not one of the game's.
    /// </summary>
    public static string? ChooseFromHost(string? level, string? vehicle)
    {
        if (level is not null)
        {
            if (!Resources.Exists("LevelsRenew/" + level))
                return "no level named \"" + level + "\"; the levels are: " +
                       string.Join(", ", Resources.LoadAll<SceneObject>("LevelsRenew/").Select(l => "\"" + l.Name + "\""));
            App.CurrentLevelName = level;
        }
        if (vehicle is not null)
        {
            if (vehicle == "None") _vehicleName = "";
            else if (!Resources.Exists("VehiclesRenew/" + vehicle))
                return "no vehicle named \"" + vehicle + "\"; the vehicles are: None, " +
                       string.Join(", ", Resources.LoadAll<SceneObject>("VehiclesRenew/").Select(v => v.Name).Where(n => !n.Contains("None")));
            else _vehicleName = vehicle;
        }
        return null;
    }
}
