namespace Wobblecrag.Game.Services.Rewards;

/// <summary>The kind of reward offer.</summary>
public enum RewardGame
{
    None = 0,
    TrialVehicle = 1,
    TrialDoll = 2,
    MultiCoin = 3,
    PlusCoin = 4,
    BreakBoneCoin = 5,
    FreeProp = 6,
}
