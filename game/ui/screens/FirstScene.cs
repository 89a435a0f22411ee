using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The start-up scene: puts the game in a known state (time scale 1, a silent music manager), collects the asset names
/// the online match draws from, fades the logo in, sets up the application state, loads the saved replays and custom
/// levels and moves on to the menu.
/// </summary>
public class FirstScene : Component
{
    [Serialized] SpriteRenderer? _logo = null; // set by the scene
    [Serialized] float _logoShowDelay = 0.5f;
    [Serialized] float _logoShowTime = 1f;
    [Serialized] float _logoStandTime = 1f;

    /// <summary>The scene the start-up goes to.</summary>
    public const string NextScene = "Menu";

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        MusicManager.Init();
        MusicManager.StopMusic(false);
        OrvexBridge.Init();
        ApplovinBridge.Init();
        GetNameLevel();
        GetNameDoll();
        GetNameVehicle();
    }

    // the lists hold the templates' object names, the names the run loads them by (a template's own name fields are
    // only filled when a copy is made)
    public static void GetNameLevel()
    {
        foreach (var level in Resources.LoadAll<Level>("LevelsRenew/")) GameData.listNameLevel.Add(level.Object.Name);
        Log.Info("Total level " + GameData.listNameLevel.Count);
    }

    public static void GetNameDoll()
    {
        foreach (var doll in Resources.LoadAll<Doll>("DollsRenew/")) GameData.listNameDoll.Add(doll.Object.Name);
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
        LoadSavedData(ReplayManager.LoadReplaysNames, ReplayManager.LoadReplayAdditionalData<DismountData>, CustomLevelsManager.LoadLevels);
        Loading.Load(NextScene, null);
    }

    /// <summary>
    /// Fills the saved replays and custom levels from their files. The files are the truth: what was listed before (a
    /// backup restore runs the start-up again) is dropped first. A damaged file is logged and skipped, and the rest still
    /// load, so that a backup made later does not silently lose them. Returns the number of files that failed.
    /// </summary>
    internal static int LoadSavedData(Func<IEnumerable<string>> replayNames, Func<string, DismountData?> readRecord,
        Func<IEnumerable<CustomLevel>> loadLevels)
    {
        int failed = 0;
        App.ReplaysData.Clear();
        App.CustomLevels.Clear();
        List<string> names;
        try { names = replayNames().ToList(); }
        catch (Exception e)
        {
            Log.Exception(e);
            names = new List<string>();
            failed++;
        }
        foreach (var name in names)
        {
            if (App.ReplaysData.ContainsKey(name)) continue;
            DismountData? record = null;
            try { record = readRecord(name); }
            catch (Exception e)
            {
                // a damaged run record: the replay itself is still listed, like one without a record
                Log.Exception(e);
                failed++;
            }
            App.AddReplayData(name, record, false);
        }
        App.SortReplaysData();
        try { App.CustomLevels.AddRange(loadLevels()); }
        catch (Exception e)
        {
            Log.Exception(e);
            failed++;
        }
        return failed;
    }
}
