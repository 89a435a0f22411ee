namespace Wobblecrag.Game;

/// <summary>Root component of a prop the player places at a prop slot.</summary>
public partial class Prop : BaseShopElement { }
