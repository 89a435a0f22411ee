namespace Wobblecrag.Game.Gameplay.Ragdoll;

using Wobblecrag.Game.App;

/// <summary>Root component of a doll.</summary>
public partial class Doll : BaseShopElement { }
