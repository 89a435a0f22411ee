// Stand-in until the timed bonuses are built.

namespace Wobblecrag.Game.Services.Rewards;

/// <summary>
/// The free-coins window of the run. Until the timed bonuses are built the advertisement behind it is never ready, so
/// the window pays nothing and the success action never runs.
/// </summary>
public partial class FreeCoinsWindow : Wobblecrag.Engine.Component
{
    /// <summary>Offers the coins; onSuccess runs after they were paid.</summary>
    public void Show(Action onSuccess)
    {
        _ = onSuccess;
    }
}
