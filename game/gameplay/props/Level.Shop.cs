namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;

/// <summary>Root component of a level.</summary>
public partial class Level : BaseShopElement { }
