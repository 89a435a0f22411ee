using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Game;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Levels;

/// <summary>Base of the level tests: physics, tweens, the game's resources, empty preferences, no game run.</summary>
[Collection("Runtime")]
public abstract class LevelTest : EngineTest
{
    protected LevelTest()
    {
        if (Runtime.GetModule<PhysicsWorld>() is null) Runtime.AddModule(new PhysicsWorld());
        if (Runtime.GetModule<TweenModule>() is null) Runtime.AddModule(new TweenModule());
        GraphicsAssets.Install();
        Resources.Root = null;
        Prefs.UseMemory();
        Sl.ResetForTests();
        App.ResetForTests();
        GameData.ResetForTests();
        ScreenLinks.ResetForTests();
        Wobblecrag.Game.Level.ResetForTests();
        Wobblecrag.Game.Game.Instanse = null;
        App.Init(new AppSetup { Catalogue = new FixedCatalogueSource(), LoadLocalization = false });
    }

    protected static T Make<T>(string json, string? name = null) where T : Component =>
        Objects.Instantiate(TemplateReader.ReadTemplate(json, "test.json"), name: name).Get<T>()!;
}
