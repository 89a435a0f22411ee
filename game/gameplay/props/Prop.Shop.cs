namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;

/// <summary>Root component of a prop the player places at a prop slot.</summary>
public partial class Prop : BaseShopElement { }
