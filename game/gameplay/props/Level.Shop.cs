namespace Wobblecrag.Game;

/// <summary>Root component of a level.</summary>
public partial class Level : BaseShopElement { }
