using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The scripted tour of the scene "MenuScripted" (development and the window test): from the logo to the menu, into
/// the level list, a run on the first level, its end screen's MENU back to the level list, then every page of the hub
/// once. The pointer is a script; a picture of every stop goes to the data folder ("tour-*.png"), the stops are logged
/// with the prefix "tour: ", and the game quits at the end.
/// </summary>
public sealed class MenuAutoPlay : Component
{
    /// <summary>Real seconds after which the tour gives up and quits.</summary>
    [Serialized] public float GiveUpAfter = 100f;

    readonly ScriptedInput _input = new();
    float _clock;

    protected override void OnCreated()
    {
        if (Transform.Parent is null) Objects.MarkPersistent(Object);
    }

    protected override void OnStarted()
    {
        if (InputModule.Current is { } input) input.Device = _input;
        StartSequence(Tour());
    }

    protected override void OnFrame()
    {
        _clock += Time.UnscaledDelta;
        if (_clock <= GiveUpAfter) return;
        Log.Error("tour: gave up at " + Scene.ActiveName);
        Application.Quit();
    }

    static void Say(string line) => Log.Info("tour: " + line);

    IEnumerator Tour()
    {
        yield return Wait.Until(() => Scene.ActiveName == "Menu" && !Loading.IsVisible && MainScreen.instance is { } hub && hub.Object.ActiveInHierarchy);
        yield return Wait.RealSeconds(1.5f);
        Shot("tour-hub.png");
        Say("hub shown, history " + MenuScreensManager.Instanse?.History.Count);

        yield return Click(Find("UI/MainScreen/Buttons/Play"));
        yield return Wait.RealSeconds(1f);
        Shot("tour-levels.png");
        Say("page " + MenuScreensManager.Instanse?.Current?.GetType().Name + ", tiles " + LevelsScreen.instance?.Panel?.scrollElementsList.Count);

        // a vehicle chosen for the run: the end screen's MENU forgets it and keeps the doll
        App.UserData.SetAndSaveItemBuyStatus("Cart", true);
        Game._vehicleName = "Cart";
        var tile = LevelsScreen.instance?.Panel?.scrollElementsList.FirstOrDefault();
        yield return Click(tile?.btnPlay?.Object);
        yield return Wait.Until(() => Scene.ActiveName == "Game" && !Loading.IsVisible && Game.Live?._playButton is { } p && p.Object.ActiveInHierarchy);
        yield return Wait.RealSeconds(1f);
        var game = Game.Live!;
        Say("run on " + App.CurrentLevelName + " with doll " + Game._dollName + " and vehicle " + (game.Vehicle is null ? "none" : Game._vehicleName));
        var play = Centre(game._playButton!.Object);
        _input.MoveTo(play.X, play.Y);
        yield return Wait.NextFrame;
        _input.Press();
        float held = 0f;
        while (held < 0.5f && !(game._powerBar is { } bar && bar.Value >= 0.08f))
        {
            held += Time.UnscaledDelta;
            yield return Wait.NextFrame;
        }
        _input.Lift();
        yield return Wait.Until(() => Game.Live?._endScreen is { } end && end.Object.ActiveInHierarchy);
        yield return Wait.RealSeconds(1.5f);
        Shot("tour-end.png");
        yield return Click(Game.Live?._endScreen?._menuButton?.Object);

        yield return Wait.Until(() => Scene.ActiveName == "Menu" && !Loading.IsVisible && MenuScreensManager.Instanse?.Current is LevelsScreen);
        yield return Wait.RealSeconds(1f);
        Shot("tour-back-levels.png");
        var pages = MenuScreensManager.Instanse!;
        Say("back in the menu on " + pages.Current!.GetType().Name + ", history " + pages.History.Count
            + ", doll " + Game._dollName + ", vehicle " + (Game._vehicleName ?? "none"));

        _input.Hold(Key.Escape);
        yield return Wait.NextFrame;
        _input.Release(Key.Escape);
        yield return Wait.RealSeconds(1f);
        Say("after Esc on " + pages.Current!.GetType().Name);

        foreach (var (button, picture) in new[]
                 {
                     ("UI/MainScreen/Buttons/Customize", "tour-customize.png"),
                     ("UI/MainScreen/Buttons/Achievements", "tour-achievements.png"),
                     ("UI/MainScreen/Buttons/Replays", "tour-replays.png"),
                     ("UI/MainScreen/Buttons/Editor", "tour-editor.png"),
                     ("UI/MainScreen/Buttons/Spin", "tour-spin.png"),
                 })
        {
            yield return Click(Find(button));
            yield return Wait.RealSeconds(1f);
            Shot(picture);
            Say("page " + pages.Current!.GetType().Name);
            yield return Click(pages.BackButton?.Object);
            yield return Wait.RealSeconds(1f);
        }

        yield return Click(Find("UI/MainScreen/Options/Gear"));
        yield return Wait.RealSeconds(0.8f);
        Shot("tour-options.png");
        yield return Click(Find("UI/MainScreen/Options/Panel/Statistics"));
        yield return Wait.RealSeconds(1f);
        Shot("tour-statistics.png");
        Say("page " + pages.Current!.GetType().Name);
        yield return Click(pages.BackButton?.Object);
        yield return Wait.RealSeconds(1f);
        yield return Click(Find("UI/MainScreen/Buttons/Online"));
        yield return Wait.RealSeconds(0.8f);
        Shot("tour-online.png");
        Say("tour done on " + pages.Current!.GetType().Name);
        yield return Wait.RealSeconds(0.2f);
        Application.Quit();
    }

    static SceneObject? Find(string path) => Scene.FindByName(path.Split('/')[0])?.Transform.Find(path[(path.IndexOf('/') + 1)..])?.Object;

    IEnumerator Click(SceneObject? target)
    {
        if (target is null)
        {
            Say("nothing to click");
            yield break;
        }
        var at = Centre(target);
        Log.Debug("tour: click " + target.Name + " at " + at);
        _input.MoveTo(at.X, at.Y);
        yield return Wait.NextFrame;
        _input.Press();
        yield return Wait.NextFrame;
        _input.Lift();
        yield return Wait.NextFrame;
    }

    static Vector2 Centre(SceneObject o)
    {
        var r = o.Get<UiRect>()?.ScreenRect ?? default;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    static void Shot(string fileName)
    {
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        PictureFiles.ShootToFile(path);
    }
}
