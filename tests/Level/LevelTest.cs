/*
 * Adds the physics and tween modules to the shared runtime where they are missing and resets the
 * game state, all before a derived test's own setup. Make then turns JSON into a live object and
 * hands back one of its components.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Levels;

using Wobblecrag.Game.App;

/// <summary>Base of the level tests: physics, tweens, the game's resources, empty preferences, no game run.</summary>
[Collection("Runtime")]
public abstract class LevelTest : EngineTest
{
    protected LevelTest()
    {
        if (Runtime.GetModule<PhysicsWorld>() is null) Runtime.AddModule(new PhysicsWorld());
        if (Runtime.GetModule<TweenModule>() is null) Runtime.AddModule(new TweenModule());
        Wobblecrag.Tests.Screens.ScreensTest.ResetGameState(new FixedCatalogueSource());
    }

    protected static T Make<T>(string json, string? name = null) where T : Component =>
        Objects.Instantiate(TemplateReader.ReadTemplate(json, "test.json"), name: name).Get<T>()!;
}
