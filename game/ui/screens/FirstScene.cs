using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The start-up scene: puts the game in a known state (time scale 1, a silent music manager), collects the asset names
/// the online match draws from, fades the logo in, sets up the application state and moves on to the menu.
/// Until the menu scene ships, it moves on to a game run instead.
/// </summary>
public class FirstScene : Component
{
    [Serialized] SpriteRenderer? _logo = null; // set by the scene
    [Serialized] float _logoShowDelay = 0.5f;
    [Serialized] float _logoShowTime = 1f;
    [Serialized] float _logoStandTime = 1f;

    /// <summary>The scene the start-up goes to: the menu, or a game run while there is no menu scene.</summary>
    public static string NextScene => Resources.Exists("Scenes/Menu") ? "Menu" : "Game";

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        MusicManager.Init();
        MusicManager.StopMusic(false);
        GetNameLevel();
        GetNameDoll();
        GetNameVehicle();
    }

    public static void GetNameLevel()
    {
        foreach (var level in Resources.LoadAll<Level>("LevelsRenew/")) GameData.listNameLevel.Add(level.Name);
        Log.Info("Total level " + GameData.listNameLevel.Count);
    }

    public static void GetNameDoll()
    {
        foreach (var doll in Resources.LoadAll<Doll>("DollsRenew/")) GameData.listNameDoll.Add(doll.Name);
        Log.Info("Total doll " + GameData.listNameDoll.Count);
    }

    public static void GetNameVehicle()
    {
        foreach (var vehicle in Resources.LoadAll<Vehicle>("VehiclesRenew/"))
            if (!vehicle.Name.Contains("None", StringComparison.Ordinal)) GameData.listNameVehicle.Add(vehicle.Name);
        Log.Info("Total vehicle " + GameData.listNameVehicle.Count);
    }

    protected override void OnStarted() => StartSequence(StartUp());

    IEnumerator StartUp()
    {
        if (_logo is not null) _logo.Color = new Color(1f, 1f, 1f, 0f);
        yield return Wait.Seconds(_logoShowDelay);
        _logo?.ColorTo(Color.White, _logoShowTime);
        yield return Wait.Seconds(_logoShowTime + _logoStandTime);
        App.Init();
        ReplayManager.LoadReplaysData();
        Loading.Load(NextScene, null);
    }
}
