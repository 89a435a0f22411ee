// Stand-in until the reward offers are built.

namespace Wobblecrag.Game.Services.Rewards;

/// <summary>The reward offer in force (only the part gameplay reads).</summary>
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
