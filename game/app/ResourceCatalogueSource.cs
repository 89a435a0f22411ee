using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// The catalogue from the game's resources: the templates of each catalogue folder whose root carries the kind's
/// component, in ordinal name order. An item's name is its root object's name, its price the root's price.
/// </summary>
public sealed class ResourceCatalogueSource : ICatalogueSource
{
    public IReadOnlyList<CatalogueItem> Load(CatalogueKind kind)
    {
        var folder = Catalogue.FolderOf(kind);
        return ReadHeads(folder, KindType(kind)) ?? LoadWhole(kind, folder);
    }

    internal static Type KindType(CatalogueKind kind) => kind switch
    {
        CatalogueKind.Level => typeof(Level),
        CatalogueKind.Prop => typeof(Prop),
        CatalogueKind.Vehicle => typeof(Vehicle),
        _ => typeof(Doll),
    };

    /// <summary>Every template of the folder built whole; the root's component of the kind gives name and price.</summary>
    internal static IReadOnlyList<CatalogueItem> LoadWhole(CatalogueKind kind, string folder)
    {
        return kind switch
        {
            CatalogueKind.Level => Items(Resources.LoadAll<Level>(folder)),
            CatalogueKind.Prop => Items(Resources.LoadAll<Prop>(folder)),
            CatalogueKind.Vehicle => Items(Resources.LoadAll<Vehicle>(folder)),
            _ => Items(Resources.LoadAll<Doll>(folder)),
        };
    }

    static List<CatalogueItem> Items<T>(List<T> roots) where T : BaseShopElement =>
        roots.Select(r => new CatalogueItem(r.Name, r.Price)).ToList();

    /// <summary>
    /// The folder's items read from the head of each template alone (the first root component of the kind and its
    /// "_price"), without building the trees: a start needs only the names and prices, and building every level, doll
    /// and vehicle cost a fifth of it. The templates are taken as <see cref="Resources.LoadAll{T}"/> takes them (by
    /// asset name, the root named after the file). Null when any template is not plain enough to be sure (not JSON, a
    /// root that nests another template, a component type that does not resolve, a price that is missing or not a whole
    /// number): then the whole load decides, with its messages.
    /// </summary>
    internal static List<CatalogueItem>? ReadHeads(string folder, Type kind)
    {
        var items = new List<CatalogueItem>();
        string? taken = null;
        foreach (var e in Resources.EntriesIn(folder))
        {
            if (e.Name == taken || e.Extension != Resources.TemplateExtension) continue;
            int? price;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(e.ReadAllText());
                if (!HeadPrice(doc.RootElement, kind, out price)) return null;
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or UnauthorizedAccessException) { return null; }
            if (price is not int p) continue; // a template of another kind
            items.Add(new CatalogueItem(e.Name, p));
            taken = e.Name;
        }
        return items;
    }

    /// <summary>False when unsure; else the price of the root's first component of the kind, or null for none.</summary>
    static bool HeadPrice(System.Text.Json.JsonElement root, Type kind, out int? price)
    {
        price = null;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object || root.TryGetProperty("template", out _)) return false;
        if (!root.TryGetProperty("components", out var components)) return true;
        if (components.ValueKind != System.Text.Json.JsonValueKind.Array) return false;
        foreach (var c in components.EnumerateArray())
        {
            if (c.ValueKind != System.Text.Json.JsonValueKind.Object || !c.TryGetProperty("type", out var typeName)
                || typeName.ValueKind != System.Text.Json.JsonValueKind.String) return false;
            if (!ComponentRegistry.TryResolve(typeName.GetString()!, out var type, out _)) return false;
            if (!kind.IsAssignableFrom(type)) continue;
            if (!c.TryGetProperty("_price", out var p) || p.ValueKind != System.Text.Json.JsonValueKind.Number || !p.TryGetInt32(out int value))
                return false;
            price = value;
            return true;
        }
        return true;
    }
}
