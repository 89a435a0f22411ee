using Wobblecrag.Engine;

namespace Wobblecrag.Game;

/// <summary>
/// Base of every buyable piece of content (levels, props, dolls, vehicles): its coin price. An asset that does not set
/// the price costs 1000; a price of 0 or less means the item is free and owned from the first start.
/// </summary>
public abstract class BaseShopElement : Component
{
    [Serialized] protected int _price = 1000;

    public int Price => _price;
}

// The catalogue's four kinds of root component. Each is declared here with its price only; the gameplay code of each
// kind lives in partial declarations next to the rest of that kind.

/// <summary>Root component of a level.</summary>
public partial class Level : BaseShopElement { }

/// <summary>Root component of a prop the player places at a prop slot.</summary>
public partial class Prop : BaseShopElement { }

/// <summary>Root component of a vehicle. The asset named "None" stands for no vehicle.</summary>
public partial class Vehicle : BaseShopElement { }

/// <summary>Root component of a doll.</summary>
public partial class Doll : BaseShopElement { }
