using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Run;

/// <summary>What <see cref="App.Init(AppSetup?)"/> builds from.</summary>
public sealed class AppSetup
{
    /// <summary>The catalogue's assets; null: the game's resources.</summary>
    public ICatalogueSource? Catalogue { get; init; }

    /// <summary>Load the shipped English table into "en" first, so goal descriptions and every text come out in English.</summary>
    public bool LoadLocalization { get; init; } = true;
}

/// <summary>
/// The application state every scene reads: the profile, the catalogue of levels, props, vehicles and dolls with their
/// prices (ascending), the goal chain and the hand-off fields between scenes.
/// <para>
/// The set-up runs once per program run, in a fixed order: the English table, the profile, the catalogue (free items are
/// recorded as owned), a store flush, then the goal chain (which seeds the global random generator with 24). It runs on
/// <see cref="Init(AppSetup?)"/> or, failing that, at the first use of a member. If it fails, nothing is kept, the error
/// goes to whoever triggered it, and the next use tries again; a failure can therefore never leave the game with half a
/// catalogue or break every later start-up.
/// </para>
/// </summary>
public static partial class App
{
    static bool _initialized;
    static bool _initializing;
    static UserData? _userData;
    static List<Goal> _goals = new();

    /// <summary>The catalogue source used when <see cref="AppSetup.Catalogue"/> is not given.</summary>
    public static Func<ICatalogueSource> DefaultCatalogueSource { get; set; } = () => new ResourceCatalogueSource();

    public static UserData UserData
    {
        get
        {
            EnsureInit();
            return _userData!;
        }
    }

    static List<string> _levelNames = new(), _propNames = new(), _vehicleNames = new(), _dollNames = new();
    static List<int> _levelPrices = new(), _propPrices = new(), _vehiclePrices = new(), _dollPrices = new();

    /// <summary>Level asset names from "LevelsRenew/", ascending price.</summary>
    public static List<string> LevelNames { get { EnsureInit(); return _levelNames; } }
    /// <summary>Level prices, same index as <see cref="LevelNames"/>.</summary>
    public static List<int> LevelPrices { get { EnsureInit(); return _levelPrices; } }
    /// <summary>Prop asset names from "propsVer/", ascending price.</summary>
    public static List<string> PropNames { get { EnsureInit(); return _propNames; } }
    public static List<int> PropPrices { get { EnsureInit(); return _propPrices; } }
    /// <summary>Vehicle asset names from "VehiclesRenew/", ascending price ("None" stands for no vehicle).</summary>
    public static List<string> VehicleNames { get { EnsureInit(); return _vehicleNames; } }
    public static List<int> VehiclePrices { get { EnsureInit(); return _vehiclePrices; } }
    /// <summary>Doll asset names from "DollsRenew/", ascending price; the first is the doll used when none is chosen.</summary>
    public static List<string> DollNames { get { EnsureInit(); return _dollNames; } }
    public static List<int> DollPrices { get { EnsureInit(); return _dollPrices; } }


    /// <summary>The 330-goal chain.</summary>
    public static List<Goal> Goals
    {
        get
        {
            EnsureInit();
            return _goals;
        }
    }

    /// <summary>Hand-off: the built-in level to play, or "Custom" when a custom level is played.</summary>
    public static string CurrentLevelName { get; set; } = "";

    public static bool IsInitialized => _initialized;

    /// <summary>Makes sure the set-up has run (with the default setup when this is the first call).</summary>
    public static void Init() => Init(null);

    /// <summary>Runs the set-up with <paramref name="setup"/> unless it has already run; later calls do nothing.</summary>
    public static void Init(AppSetup? setup)
    {
        if (_initialized || _initializing) return;
        _initializing = true;
        try
        {
            Initialize(setup ?? new AppSetup());
            _initialized = true;
        }
        finally
        {
            _initializing = false;
        }
    }

    static void EnsureInit()
    {
        if (!_initialized && !_initializing) Init(null);
    }

    static void Initialize(AppSetup setup)
    {
        if (setup.LoadLocalization) Sl.LoadEnglishTable();
        var profile = new UserData();
        _userData = profile; // the catalogue's ownership writes go through the profile
        try
        {
            var source = setup.Catalogue ?? DefaultCatalogueSource();
            List<CatalogueItem> levels, props, vehicles, dolls;
            using (Prefs.HoldSaves()) // the free items' ownership in one file write, not one per item
            {
                levels = LoadKind(source, CatalogueKind.Level, profile);
                props = LoadKind(source, CatalogueKind.Prop, profile);
                vehicles = LoadKind(source, CatalogueKind.Vehicle, profile);
                dolls = LoadKind(source, CatalogueKind.Doll, profile);
            }
            Prefs.Save();
            Resources.UnloadUnused();
            var goals = GoalChain.Generate();

            (_levelNames, _levelPrices) = Split(levels);
            (_propNames, _propPrices) = Split(props);
            (_vehicleNames, _vehiclePrices) = Split(vehicles);
            (_dollNames, _dollPrices) = Split(dolls);
            _goals = goals;
            Log.Info($"Catalogue: {_levelNames.Count} levels, {_propNames.Count} props, {_vehicleNames.Count} vehicles, " +
                     $"{_dollNames.Count} dolls; goal chain: {_goals.Count} goals");
        }
        catch
        {
            _userData = null;
            throw;
        }
    }

    static List<CatalogueItem> LoadKind(ICatalogueSource source, CatalogueKind kind, UserData profile)
    {
        var sorted = Catalogue.SortByPrice(source.Load(kind));
        foreach (var item in sorted)
            if (item.Price < 1) profile.SetAndSaveItemBuyStatus(item.Name, true);
        return sorted;
    }

    static (List<string>, List<int>) Split(List<CatalogueItem> items) =>
        (items.Select(i => i.Name).ToList(), items.Select(i => i.Price).ToList());

    /// <summary>The goal at <paramref name="index"/>, or null outside the chain (a negative or past-the-end index).</summary>
    public static Goal? GetGoal(int index)
    {
        var goals = Goals;
        return index >= 0 && index < goals.Count ? goals[index] : null;
    }

    /// <summary>The player's current goal (<see cref="UserData.GoalIndex"/>), or null past the end of the chain.</summary>
    public static Goal? CurrentGoal => GetGoal(UserData.GoalIndex.Value);

    public static int GetAvailableLevelsCount() => CountAffordable(LevelNames, LevelPrices);
    public static int GetAvailableVehiclesCount() => CountAffordable(VehicleNames, VehiclePrices);
    public static int GetAvailablePropsCount() => CountAffordable(PropNames, PropPrices);
    public static int GetAvailableDollsCount() => CountAffordable(DollNames, DollPrices);

    /// <summary>Items not yet owned whose price the current balance covers (the badges on the hub and buttons).</summary>
    static int CountAffordable(List<string> names, List<int> prices)
    {
        var profile = UserData;
        var coins = profile.Coins.Value;
        var n = 0;
        for (var i = 0; i < names.Count; i++)
            if (!profile.GetItemBuyStatus(names[i]) && prices[i] <= coins) n++;
        return n;
    }

    /// <summary>True when the component is missing or destroyed, or its object is not active itself.</summary>
    public static bool IsNullOrDisabled(Component? component) =>
        !Objects.AliveAndNotDestroyed(component) || !component!.Object.ActiveSelf;

    /// <summary>
    /// The sum of the rewards of the first <paramref name="goalsAmount"/> goals: 5(n − 1)(n − 2) + 120n − 10, that is
    /// 5n² + 105n; 0 for n ≤ 0. Saturates at int.MaxValue for counts far past the chain.
    /// </summary>
    public static int GetTotalGoalsMoney(int goalsAmount)
    {
        if (goalsAmount <= 0) return 0;
        long n = goalsAmount;
        var sum = 5 * (n - 1) * (n - 2) + 120 * n - 10;
        return sum > int.MaxValue ? int.MaxValue : (int)sum;
    }

    static partial void ResetHandOffFields();

    static void ResetHandOff()
    {
        CurrentLevelName = "";
        ResetHandOffFields();
    }

    /// <summary>Forgets the set-up so the next use runs it again (on whatever preferences are in use). Tests.</summary>
    public static void ResetForTests()
    {
        _initialized = false;
        _initializing = false;
        _userData = null;
        _goals = new();
        _levelNames = new(); _levelPrices = new();
        _propNames = new(); _propPrices = new();
        _vehicleNames = new(); _vehiclePrices = new();
        _dollNames = new(); _dollPrices = new();
        ResetHandOff();
    }
}
