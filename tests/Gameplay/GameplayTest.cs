using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// Base of the gameplay tests: a headless engine with physics and tweens, empty in-memory preferences and a fresh
/// application state, no run controller, no particle effects. Game state is global, so they run one at a time.
/// </summary>
[Collection("Runtime")]
public abstract class GameplayTest
{
    protected readonly Runtime Runtime;
    protected readonly LogCapture LogLines;

    protected GameplayTest()
    {
        Runtime = Runtime.CreateHeadless();
        LogLines = Runtime.ResetForTests();
        if (Runtime.GetModule<PhysicsWorld>() is null) Runtime.AddModule(new PhysicsWorld());
        if (Runtime.GetModule<TweenModule>() is null) Runtime.AddModule(new TweenModule());
        Prefs.UseMemory();
        GameStatics.ResetForTests();
        App.Init(new AppSetup { Catalogue = new FixedCatalogueSource(), LoadLocalization = false });
    }

    /// <summary>Frames of 0.02 s: one physics step each at time scale 1.</summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(0.02f);
    }

    /// <summary>A run controller with a score panel and a recorder (recording when asked).</summary>
    protected static Wobblecrag.Game.Gameplay.Run.Game MakeRun(bool recording = false, Goal? goal = null)
    {
        var o = new SceneObject("Game");
        o.SetActive(false); // a run that exists, without its set-up
        var game = o.AddComponent<Wobblecrag.Game.Gameplay.Run.Game>();
        game.ScorePanel = o.AddComponent<ScorePanel>();
        game.ReplayManager = o.AddComponent<ReplayManager>();
        game.ReplayManager.IsRecording = recording;
        game.Goal = goal;
        Wobblecrag.Game.Gameplay.Run.Game.Instanse = game;
        return game;
    }

    /// <summary>A static floor carrying a Ground, top at y = top.</summary>
    protected static SceneObject Floor(float top = 0f, float width = 200f)
    {
        var g = new SceneObject("floor");
        g.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        g.SetActive(false);
        g.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, 1f);
        g.AddComponent<Ground>();
        g.SetActive(true);
        return g;
    }
}
