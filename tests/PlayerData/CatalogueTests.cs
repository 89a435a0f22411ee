/*
 * Checks how App turns catalogue items into price-sorted name and price lists, marks starting
 * items as owned, counts what the balance can buy and totals goal rewards. Most tests call InitApp
 * and then read App's static members; others call App.Init with a source of their own, or let the
 * first read of a list start the set-up. The second class works on real template folders and
 * compares two readers: ReadHeads, which may give up with null, and LoadWhole. Static state such
 * as App.DefaultCatalogueSource and Resources.Root outlives a test, so tests that replace it put
 * it back in a finally block.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;

public sealed class CatalogueTests : PlayerDataTest
{
    /// <summary>
    /// Names and prices are parallel lists, so position links them: "Skeleton Rider" costs -1 and
    /// therefore comes before "Simple" at 0. Equal prices must keep load order, which needs a
    /// stable sort.
    /// </summary>
    [Fact]
    public void Lists_are_sorted_by_price_with_ties_in_load_order()
    {
        InitApp();
        Assert.Equal(new[] { "Street", "Boom Yard", "Archery Range", "Toxic Lab", "Sky Drop 2.0" }, App.LevelNames);
        Assert.Equal(new[] { 0, 1, 100, 750, 3000 }, App.LevelPrices);
        Assert.Equal(new[] { "Crate", "Glass Pane", "Ramp", "Saw Blade", "Boost Pad" }, App.PropNames); // Ramp and Saw Blade tie at 30
        Assert.Equal(new[] { "None", "Cart", "Rocket Sled", "Hell Bike" }, App.VehicleNames);
        Assert.Equal(new[] { "Skeleton Rider", "Simple", "Shorty", "Beanpole" }, App.DollNames);
        Assert.Equal(new[] { -1, 0, 60, 1200 }, App.DollPrices);
    }

    /// <summary>
    /// Ownership at the first start depends on the price alone: 0 (Street) and -1 (Skeleton Rider)
    /// are granted, 1 (Boom Yard) is not.
    /// </summary>
    [Fact]
    public void Items_priced_zero_or_less_are_owned_from_the_first_start()
    {
        InitApp();
        var p = App.UserData;
        Assert.True(p.GetItemBuyStatus("Street"));
        Assert.False(p.GetItemBuyStatus("Boom Yard")); // a price of 1 is not free
        Assert.True(p.GetItemBuyStatus("Crate"));
        Assert.True(p.GetItemBuyStatus("None"));
        Assert.True(p.GetItemBuyStatus("Simple"));
        Assert.True(p.GetItemBuyStatus("Skeleton Rider"));
        Assert.False(p.GetItemBuyStatus("Cart"));
        Assert.False(Engine.Storage.Prefs.Store.IsDirty); // the set-up flushed
    }

    /// <summary>
    /// An item counts when it is unowned and its price is at most the balance. The limit is
    /// inclusive: Archery Range at 100 counts with exactly 100 coins.
    /// </summary>
    [Fact]
    public void Available_counts_are_unowned_items_the_balance_covers()
    {
        InitApp();
        // 100 coins: levels Boom Yard (1) and Archery Range (100); props Glass Pane, Ramp, Saw Blade; vehicle Cart; doll Shorty
        Assert.Equal(2, App.GetAvailableLevelsCount());
        Assert.Equal(3, App.GetAvailablePropsCount());
        Assert.Equal(1, App.GetAvailableVehiclesCount());
        Assert.Equal(1, App.GetAvailableDollsCount());
        App.UserData.Coins.Set(0);
        Assert.Equal(0, App.GetAvailableDollsCount()); // the free dolls are already owned
        // With Ramp owned and 30 coins, Glass Pane and Saw Blade remain. Saw Blade costs exactly
        // 30, so this checks the inclusive limit and the ownership filter together.
        App.UserData.SetAndSaveItemBuyStatus("Ramp", true);
        App.UserData.Coins.Set(30);
        Assert.Equal(2, App.GetAvailablePropsCount());
    }

    /// <summary>
    /// Components added in code, with no template to fill them, show the default price. The last
    /// check ties the field to the name "_price", the key that the JSON templates use.
    /// </summary>
    [Fact]
    public void An_asset_that_sets_no_price_costs_1000()
    {
        var o = new SceneObject("Level X");
        Assert.Equal(1000, o.AddComponent<Level>().Price);
        Assert.Equal(1000, o.AddComponent<Prop>().Price);
        Assert.Equal(1000, o.AddComponent<Vehicle>().Price);
        Assert.Equal(1000, o.AddComponent<Doll>().Price);
        Assert.NotNull(TemplateFields.Find(typeof(Level), "_price"));
    }

    /// <summary>
    /// Rewards start at 110 and rise by 10, so n goals give 110n + 5n(n - 1): for 2 that is 220 +
    /// 10 = 230, for 330 it is 36300 + 542850 = 579150. Negative counts give 0. For int.MaxValue
    /// the true sum is beyond even a signed 64-bit number, so the result has to be capped and not
    /// wrapped.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 110)]
    [InlineData(2, 230)]
    [InlineData(330, 579150)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Total_goals_money(int goals, int expected) => Assert.Equal(expected, App.GetTotalGoalsMoney(goals));

    /// <summary>
    /// Ties the total to the generated chain, so the two cannot drift apart. The loop includes n =
    /// Goals.Count, which covers both the empty sum and the full chain.
    /// </summary>
    [Fact]
    public void Total_goals_money_is_the_sum_of_the_chains_rewards()
    {
        InitApp();
        for (var n = 0; n <= App.Goals.Count; n++)
            Assert.Equal(App.Goals.Take(n).Sum(g => g.Reward), App.GetTotalGoalsMoney(n));
    }

    [Fact]
    public void Set_up_runs_once_logs_the_sizes_and_happens_on_first_use()
    {
        var source = new CountingSource(SampleCatalogue());
        // The default source is a factory held in a static property, so it must be replaced before
        // anything touches App's lists.
        App.DefaultCatalogueSource = () => source;
        try
        {
            Assert.False(App.IsInitialized);
            Assert.Equal(5, App.LevelNames.Count); // first use runs the set-up
            App.Init();
            App.Init(new AppSetup { Catalogue = new FixedCatalogueSource() });
            // Four loads are one pass over levels, props, vehicles and dolls. The two later Init
            // calls add none, and the level count after them shows that the other catalogue passed
            // to the second one was ignored.
            Assert.Equal(4, source.Loads);
            Assert.Equal(5, App.LevelNames.Count);
            Assert.True(LogLines.Contains("Catalogue: 5 levels, 5 props, 4 vehicles, 4 dolls; goal chain: 330 goals"));
        }
        finally
        {
            App.DefaultCatalogueSource = () => new ResourceCatalogueSource();
        }
    }

    /// <summary>
    /// The set-up has to be all or nothing. If a failed run left the initialized flag or part of
    /// the lists behind, the following InitApp would be skipped or would build on leftovers.
    /// </summary>
    [Fact]
    public void A_failed_set_up_keeps_nothing_and_the_next_use_tries_again()
    {
        var broken = new ThrowingSource();
        Assert.Throws<InvalidOperationException>(() => App.Init(new AppSetup { Catalogue = broken, LoadLocalization = false }));
        Assert.False(App.IsInitialized);
        InitApp();
        Assert.True(App.IsInitialized);
        Assert.Equal(5, App.LevelNames.Count);
        Assert.Equal(330, App.Goals.Count);
    }

    /// <summary>
    /// Valid indexes run from 0 to 329. Index 330 is the state after the last goal is done, so it
    /// must give null and not throw; a negative index is treated the same way.
    /// </summary>
    [Fact]
    public void Goal_lookup_outside_the_chain_is_no_goal()
    {
        InitApp();
        Assert.Same(App.Goals[0], App.CurrentGoal);
        App.UserData.GoalIndex.Set(329);
        Assert.Same(App.Goals[329], App.CurrentGoal);
        App.UserData.GoalIndex.Set(330);
        Assert.Null(App.CurrentGoal);
        App.UserData.GoalIndex.Set(-1); // for example restored from a hand-edited backup
        Assert.Null(App.CurrentGoal);
    }

    /// <summary>
    /// Counts calls, not items, and passes each call on to the inner source, so the catalogue
    /// itself is unchanged.
    /// </summary>
    sealed class CountingSource(ICatalogueSource inner) : ICatalogueSource
    {
        public int Loads;
        public IReadOnlyList<CatalogueItem> Load(CatalogueKind kind)
        {
            Loads++;
            return inner.Load(kind);
        }
    }

    /// <summary>
    /// Fails for vehicles and gives empty lists for the other kinds, so the error arises inside the
    /// set-up and not when the source is created.
    /// </summary>
    sealed class ThrowingSource : ICatalogueSource
    {
        public IReadOnlyList<CatalogueItem> Load(CatalogueKind kind) =>
            kind == CatalogueKind.Vehicle ? throw new InvalidOperationException("bad vehicle template") : Array.Empty<CatalogueItem>();
    }
}

public sealed class ShippedCatalogueTests : PlayerDataTest
{
    [Fact]
    public void The_start_up_loads_the_catalogue_from_the_resource_folders()
    {
        Engine.Assets.Resources.Root = null;
        App.Init(); // the start-up as the game does it: English table, catalogue from the resources, goal chain
        Assert.Equal("Street", App.LevelNames[0]);
        Assert.Equal(0, App.LevelPrices[0]);
        Assert.Equal("Crate", App.PropNames[0]);
        // Vehicles and dolls are checked only when their folders hold any, whereas an empty level
        // or prop list fails the test at index 0.
        if (App.VehicleNames.Count > 0) Assert.Equal(("None", 0), (App.VehicleNames[0], App.VehiclePrices[0]));
        if (App.DollNames.Count > 0) Assert.True(App.DollPrices[0] <= 0);
        // Comparing each list with its own sorted copy checks the order without fixing the prices,
        // so new items do not break the test.
        foreach (var prices in new[] { App.LevelPrices, App.PropPrices, App.VehiclePrices, App.DollPrices })
            Assert.Equal(prices.OrderBy(p => p), prices);
        Assert.True(App.UserData.GetItemBuyStatus("Street"));
        Assert.Equal(330, App.Goals.Count);
        Assert.False(LogLines.ContainsPart("doesn't contain key"));
    }

    /// <summary>
    /// ReadHeads takes names and prices without building the templates, so it has to agree with
    /// LoadWhole item by item, order included. The null check comes first because null means that
    /// the folder was handed back to the whole load.
    /// </summary>
    [Theory]
    [InlineData(CatalogueKind.Level)]
    [InlineData(CatalogueKind.Prop)]
    [InlineData(CatalogueKind.Vehicle)]
    [InlineData(CatalogueKind.Doll)]
    public void The_catalogue_read_from_the_template_heads_is_the_one_the_whole_templates_give(CatalogueKind kind)
    {
        Engine.Graphics.GraphicsAssets.Install(); // every asset kind the game reads, as at a start
        Wobblecrag.Game.Gameplay.Run.GameplayAssets.Install();
        Resources.Root = null;
        var folder = Catalogue.FolderOf(kind);
        var heads = ResourceCatalogueSource.ReadHeads(folder, ResourceCatalogueSource.KindType(kind));
        Assert.NotNull(heads);
        Assert.Equal(ResourceCatalogueSource.LoadWhole(kind, folder), heads);
    }

    /// <summary>
    /// A file the head reader can handle. It is present in every case below, so a null result can
    /// come only from the second file.
    /// </summary>
    const string Plain = """{"components": [{"type": "Level", "_price": 5}]}""";

    /// <summary>
    /// One doubtful file makes the result null for the whole folder, not just for that file. A
    /// component of another kind is no doubt: its file is left out and the list holds just A at 5.
    /// </summary>
    [Theory]
    [InlineData("""{"components": [{"type": "Prop", "_price": 3}]}""", true)]            // another kind: left out
    [InlineData("""{"name": "Other", "components": [{"type": "Level", "_price": 7}]}""", true)] // the root takes the file's name
    [InlineData("""{"template": "Shop/A"}""", false)]                                       // a nested template
    [InlineData("""{"components": [{"type": "NoSuchPart", "_price": 7}]}""", false)]      // an unknown type
    [InlineData("""{"components": [{"type": "Level"}]}""", false)]                         // no price
    [InlineData("""{"components": [{"type": "Level", "_price": 1.5}]}""", false)]          // not a whole number
    [InlineData("""{"components": [{"type": "Level", "_price": 7}""", false)]              // not JSON
    public void A_template_the_heads_cannot_be_sure_of_hands_the_folder_to_the_whole_load(string second, bool sure)
    {
        var dir = Directory.CreateTempSubdirectory("catalogue-heads").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Shop"));
            File.WriteAllText(Path.Combine(dir, "Shop", "A.json"), Plain);
            File.WriteAllText(Path.Combine(dir, "Shop", "B.json"), second);
            Resources.Root = dir;
            var heads = ResourceCatalogueSource.ReadHeads("Shop/", typeof(Level));
            if (!sure) Assert.Null(heads);
            else
            {
                var expected = new List<CatalogueItem> { new("A", 5) };
                // The Prop case is the sure one without "Level" in its text, so it expects A
                // alone. The other sure case expects "B", the file name, not the "Other" written
                // inside.
                if (second.Contains("Level")) expected.Add(new("B", 7));
                Assert.Equal(expected, heads);
            }
        }
        finally
        {
            // The root is cleared before the folder is deleted, so Resources does not keep
            // pointing at a folder that is gone.
            Resources.Root = null;
            Directory.Delete(dir, true);
        }
    }
}
