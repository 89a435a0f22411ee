namespace Wobblecrag.Game;

/// <summary>Root component of a vehicle. The asset named "None" stands for no vehicle.</summary>
public partial class Vehicle : BaseShopElement { }
