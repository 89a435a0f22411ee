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
}
