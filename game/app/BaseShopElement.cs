using Wobblecrag.Engine;

namespace Wobblecrag.Game.App;

/// <summary>
/// Base of every buyable piece of content (levels, props, dolls, vehicles): its coin price. An asset that does not set
/// the price costs 1000; a price of 0 or less means the item is free and owned from the first start.
/// </summary>
public abstract class BaseShopElement : Component
{
    [Serialized] protected int _price = 1000;

    public int Price => _price;
}
