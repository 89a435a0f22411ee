namespace Wobblecrag.Game.Gameplay.Vehicle;

using Wobblecrag.Game.App;

/// <summary>Root component of a vehicle. The asset named "None" stands for no vehicle.</summary>
public partial class Vehicle : BaseShopElement { }
