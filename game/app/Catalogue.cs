namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>One catalogue entry as loaded: the asset's name and its coin price.</summary>
public readonly record struct CatalogueItem(string Name, int Price);

/// <summary>The four catalogue folders and their root component kinds.</summary>
public enum CatalogueKind { Level, Prop, Vehicle, Doll }

/// <summary>Where the catalogue comes from: the assets of a folder in load order (ordinal name order for resources).</summary>
public interface ICatalogueSource
{
    IReadOnlyList<CatalogueItem> Load(CatalogueKind kind);
}

/// <summary>A fixed catalogue (tests, tools).</summary>
public sealed class FixedCatalogueSource : ICatalogueSource
{
    readonly Dictionary<CatalogueKind, IReadOnlyList<CatalogueItem>> _items = new();

    public FixedCatalogueSource With(CatalogueKind kind, params CatalogueItem[] items)
    {
        _items[kind] = items;
        return this;
    }

    public IReadOnlyList<CatalogueItem> Load(CatalogueKind kind) =>
        _items.TryGetValue(kind, out var list) ? list : Array.Empty<CatalogueItem>();
}

/// <summary>The catalogue's names and prices of one kind, by ascending price.</summary>
public static class Catalogue
{
    public static string FolderOf(CatalogueKind kind) => kind switch
    {
        CatalogueKind.Level => "LevelsRenew/",
        CatalogueKind.Prop => "propsVer/",
        CatalogueKind.Vehicle => "VehiclesRenew/",
        _ => "DollsRenew/",
    };

    /// <summary>
    /// Sorts by price ascending. The sort is stable, so items of equal price keep their load order (ordinal name order),
    /// and every index into the lists means the same item on every start.
    /// </summary>
    public static List<CatalogueItem> SortByPrice(IEnumerable<CatalogueItem> items) => items.OrderBy(i => i.Price).ToList();
}
