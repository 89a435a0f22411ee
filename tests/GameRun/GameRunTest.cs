using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Core;
using Wobblecrag.Tests.Gameplay;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Screens;

/// <summary>
/// Base of the game run tests: a headless engine with physics, tweens, a UI module on a recording painter and scripted
/// input, the game's resources, empty preferences and language tables (texts are their keys), and a small catalogue. A
/// run is built in code: a floor, a level with prop slots, a doll resting on the floor, a camera and a heads-up display
/// with the pieces the test needs; the controller's selection starts as at program start.
/// </summary>
[Collection("Runtime")]
public abstract class GameRunTest : EngineTest
{
    protected readonly ScriptedInput Input = new();

    protected GameRunTest()
    {
        Runtime.AddModule(new PhysicsWorld());
        Runtime.AddModule(new TweenModule());
        Runtime.AddModule(new InputModule(Input));
        var ui = Runtime.AddModule(new UiModule());
        ui.Painter = new RecordingUiPainter();
        ui.ScreenArea = () => new RectInt(0, 0, 1920, 1080);
        ui.WorldPicker = null;
        Screens.ScreensTest.ResetGameState(Catalogue()); // the statics the screens and the run share
    }

    protected static FixedCatalogueSource Catalogue() => new FixedCatalogueSource()
        .With(CatalogueKind.Level, new("Street", 0), new("Boom Yard", 1))
        .With(CatalogueKind.Prop, new("Crate", 0), new("Glass Pane", 1), new("Ramp", 30), new("TNT Barrel", 80))
        .With(CatalogueKind.Vehicle, new("None", 0), new("Cart", 40))
        .With(CatalogueKind.Doll, new("Simple", 0), new("Shorty", 60));

    protected static UserData Profile => App.UserData;

    /// <summary>The pieces of a built run.</summary>
    protected sealed class Rig
    {
        public Run Game = null!;
        public Level Level = null!;
        public Canvas Canvas = null!;
        public MyButton Play = null!;
        public PowerBar Bar = null!;
        public Text Count = null!;
        public EndScreen End = null!;
        public Doll Doll => Game.Doll!;
        public ScorePanel Score => Game.ScorePanel!;
    }

    /// <summary>
    /// Builds and starts a run: the level "Tiny" with the given number of prop slots (x = 10, 15, ...), the test doll
    /// resting on a floor whose top is at y = 0.75, and the heads-up display. configure runs on the controller before it
    /// is created (the selection and scene fields); the start-up's first frame has run when this returns.
    /// </summary>
    protected Rig Build(int slots = 2, string levelName = "Tiny", Action<Run>? configure = null, bool withDoll = true)
    {
        var rig = new Rig();
        Floor(0.75f);
        rig.Level = MakeLevel(levelName, slots);
        if (withDoll) TestDolls.Make(Vector3.Zero);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<UiRect>();
        rig.Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var hud = canvasObject.Transform;

        rig.Play = MakeButton<MyButton>(hud, "Play", 700, -400, "Start");
        var barRect = UiRect.Create(hud, "PowerBar", 700, -300, 300, 40);
        var barImage = barRect.Object.AddComponent<Image>();
        barImage.Type = ImageType.Filled;
        rig.Bar = barRect.Object.AddComponent<PowerBar>();
        rig.Count = MakeText(hud, "EndCount", 0, 0, "");
        rig.End = MakeEndScreen(hud);

        var root = new SceneObject("Game");
        root.SetActive(false);
        var game = root.AddComponent<Run>();
        game._scorePanel = UiRect.Create(hud, "ScorePanel", 700, 450, 400, 100).Object.AddComponent<ScorePanel>();
        game._replayManager = root.AddComponent<ReplayManager>();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.Position = new Vector3(0f, 3f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 7f;
        game._cameraFollow = cameraObject.AddComponent<CameraFollow>();
        game._playButton = rig.Play;
        game._powerBar = rig.Bar;
        game._endCountText = rig.Count;
        game._endScreen = rig.End;
        game._tipText = MakeText(hud, "Tip", 0, -200, "Hold PLAY");
        rig.Game = game;
        configure?.Invoke(game);
        root.SetActive(true);
        Frames(1);
        return rig;
    }

    protected static Level MakeLevel(string name, int slots)
    {
        var o = new SceneObject(name + Objects.CloneSuffix);
        o.SetActive(false);
        var level = o.AddComponent<Level>();
        for (int i = 0; i < slots; i++)
        {
            var slot = new SceneObject("slot" + i);
            slot.Transform.SetParent(o.Transform, false);
            slot.Transform.Position = new Vector3(10f + 5f * i, 1f, 0f);
            slot.Layer = 8;
            slot.AddComponent<PropPlaceholder>();
        }
        o.SetActive(true);
        return level;
    }

    protected static SceneObject Floor(float top)
    {
        var g = new SceneObject("floor");
        g.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        g.SetActive(false);
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 1f);
        g.AddComponent<Ground>();
        g.SetActive(true);
        return g;
    }

    protected static T MakeButton<T>(Transform parent, string name, float x, float y, string label) where T : Component, new()
    {
        var r = UiRect.Create(parent, name, x, y, 240, 100);
        r.Object.AddComponent<Image>();
        r.Object.AddComponent<Button>();
        var made = typeof(T) == typeof(Button) ? r.Object.Get<T>()! : r.Object.AddComponent<T>();
        MakeText(r.Transform, "Label", 0, 0, label).PointerTarget = false;
        return made;
    }

    protected static Text MakeText(Transform parent, string name, float x, float y, string value)
    {
        var t = UiRect.Create(parent, name, x, y, 600, 80).Object.AddComponent<Text>();
        t.Value = value;
        t.FontSize = 90;
        return t;
    }

    static EndScreen MakeEndScreen(Transform hud)
    {
        var o = UiRect.Create(hud, "EndScreen", 0, 0, 1200, 900).Object;
        o.SetActive(false);
        var end = o.AddComponent<EndScreen>();
        var goal = UiRect.Create(o.Transform, "Goal", 0, 300, 900, 150);
        end._goalPanel = goal.Transform;
        end._goalText = MakeText(goal.Transform, "GoalText", 0, 0, "");
        var reward = MakeText(goal.Transform, "Reward", 400, 0, "0");
        end._goalRewardText = reward.Object.AddComponent<DynamicText>();
        var stats = UiRect.Create(o.Transform, "Stats", 0, 0, 900, 500);
        end._statsGroup = stats.Object.AddComponent<CanvasGroup>();
        var texts = end._statsTexts;
        var st = stats.Transform;
        texts._coins = MakeText(st, "Coins", 0, 200, "");
        texts._damage = MakeText(st, "Damage", 0, 150, "");
        texts._airTime = MakeText(st, "Air", 0, 100, "");
        texts._flips = MakeText(st, "Flips", 0, 50, "");
        texts._boneBreaking = MakeText(st, "Bones", 0, 0, "");
        texts._dismembermentText = MakeText(st, "DismemberCaption", -300, -50, "Dismemberment");
        texts._dismemberment = MakeText(st, "Dismember", 0, -50, "");
        texts._vehicleBreakingText = MakeText(st, "VehicleCaption", -300, -100, "Vehicle");
        texts._vehicleBreaking = MakeText(st, "Vehicle", 0, -100, "");
        end._restartButton = MakeButton<Button>(o.Transform, "Again", -300, -350, "AGAIN");
        end._menuButton = MakeButton<Button>(o.Transform, "Menu", 0, -350, "MENU");
        end._editorButton = MakeButton<Button>(o.Transform, "Editor", 300, -350, "EDITOR");
        end._watchAdsButton = MakeButton<Button>(o.Transform, "Watch", 0, -450, "x4 COINS");
        return end;
    }

    /// <summary>Screen pixels of an element's centre (after the layout of the last frame).</summary>
    protected static Vector2 CentreOf(Component c)
    {
        var r = c.Object.Get<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Presses the primary pointer button on the element, holds it for the given seconds and lets go there.</summary>
    protected void HoldAndRelease(Component c, float seconds)
    {
        var at = CentreOf(c);
        Input.MoveTo(at.X, at.Y);
        Frames(1);
        Input.Press();
        Seconds(seconds);
        Input.Lift();
        Frames(1);
    }

    /// <summary>Frames of 0.02 s for about the given time.</summary>
    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

    /// <summary>Frames until the condition holds, at most the given seconds; the game time it took.</summary>
    protected float Until(Func<bool> condition, float maxSeconds = 20f)
    {
        float start = Time.GameTime;
        for (int i = 0; i < maxSeconds / 0.02f && !condition(); i++) Frames(1);
        Assert.True(condition(), "condition not reached within " + maxSeconds + " s");
        return Time.GameTime - start;
    }
}
