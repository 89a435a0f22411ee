using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

/// <summary>
/// Base of the player-data tests: empty in-memory preferences, empty language tables, a fresh application state and a
/// log capture. They share the global state of the game, so they run in the one-at-a-time collection.
/// </summary>
[Collection("Runtime")]
public abstract class PlayerDataTest
{
    protected readonly LogCapture LogLines;

    protected PlayerDataTest()
    {
        LogLines = Runtime.CreateHeadless().ResetForTests();
        Prefs.UseMemory();
        GameStatics.ResetForTests();
    }

    /// <summary>A small catalogue with ties, free items and the "None" vehicle, in load (ordinal) order.</summary>
    protected static FixedCatalogueSource SampleCatalogue() => new FixedCatalogueSource()
        .With(CatalogueKind.Level, new("Archery Range", 100), new("Boom Yard", 1), new("Sky Drop 2.0", 3000), new("Street", 0), new("Toxic Lab", 750))
        .With(CatalogueKind.Prop, new("Boost Pad", 200), new("Crate", 0), new("Glass Pane", 1), new("Ramp", 30), new("Saw Blade", 30))
        .With(CatalogueKind.Vehicle, new("Cart", 40), new("Hell Bike", 9999), new("None", 0), new("Rocket Sled", 350))
        .With(CatalogueKind.Doll, new("Beanpole", 1200), new("Shorty", 60), new("Simple", 0), new("Skeleton Rider", -1));

    protected static void InitApp(bool english = false, ICatalogueSource? catalogue = null) =>
        App.Init(new AppSetup { Catalogue = catalogue ?? SampleCatalogue(), LoadLocalization = english });
}
