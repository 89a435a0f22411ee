namespace Wobblecrag.Game;

/// <summary>Root component of a doll.</summary>
public partial class Doll : BaseShopElement { }
