// Stand-in until the reward offers are built.

using Wobblecrag.Engine;

namespace Wobblecrag.Game.Services.Rewards;

/// <summary>The reward offer state that gameplay reads: the offer in force and its bone-break multiplier.</summary>
public partial class RewardScreen : Component
{
    public static RewardGame CurrentReward { get; set; }

    /// <summary>Bone-break score multiplier of the <see cref="RewardGame.BreakBoneCoin"/> offer.</summary>
    public static float hsBreakBone { get; set; } = 1f;
}
