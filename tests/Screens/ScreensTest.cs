using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// Base of the screens tests: a headless engine with tweens, a UI module on a recording painter and scripted input,
/// the game's resource folder, empty in-memory preferences, empty language tables and a small catalogue. The screens
/// keep global state, so the tests run one at a time.
/// </summary>
[Collection("Runtime")]
public abstract class ScreensTest : EngineTest
{
    protected readonly ScriptedInput Pointer = new();
    protected readonly UiModule Ui;

    protected ScreensTest()
    {
        Runtime.AddModule(new InputModule(Pointer));
        Ui = Runtime.GetModule<UiModule>() ?? Runtime.AddModule(new UiModule());
        Ui.Painter = new RecordingUiPainter();
        Ui.ScreenArea = () => new RectInt(0, 0, 1920, 1080);
        Ui.WorldPicker = null;
        if (Runtime.GetModule<TweenModule>() is null) Runtime.AddModule(new TweenModule());
        ResetGameState(Catalogue());
    }

    /// <summary>Dolls: one free, four priced; more props than the window's pool.</summary>
    protected static FixedCatalogueSource Catalogue()
    {
        var props = Enumerable.Range(0, 23).Select(i => new CatalogueItem("Prop" + i.ToString("00"), 10 * i)).ToArray();
        return new FixedCatalogueSource()
            .With(CatalogueKind.Level, new("Street", 0), new("Boom Yard", 1), new("Archery Range", 100))
            .With(CatalogueKind.Prop, props)
            .With(CatalogueKind.Vehicle, new("None", 0), new("Cart", 40), new("Rocket Sled", 350))
            .With(CatalogueKind.Doll, new("Simple", 0), new("Shorty", 60), new("Crash Dummy", 450), new("Beanpole", 1200));
    }

    protected static UserData Profile => App.UserData;

    /// <summary>
    /// The game's global state back to a fresh installation: the game's resource folder, empty in-memory preferences and
    /// language tables, no overlay, box, counter, window or run, no links, and the catalogue given.
    /// </summary>
    internal static void ResetGameState(ICatalogueSource catalogue)
    {
        GraphicsAssets.Install();
        GameplayAssets.Install(); // sounds and poses
        Resources.Root = null;
        Prefs.UseMemory();
        GameStatics.ResetForTests();
        App.Init(new AppSetup { Catalogue = catalogue, LoadLocalization = false });
    }

    /// <summary>Frames of real (and, at time scale 1, game) time.</summary>
    protected void Seconds(float seconds, float dt = 0.02f)
    {
        int n = (int)MathF.Round(seconds / dt);
        Frames(n, dt);
    }

    protected static T Make<T>(string json) where T : Component =>
        Objects.Instantiate(TemplateReader.ReadTemplate(json, "test.json")).Get<T>()!;
}
