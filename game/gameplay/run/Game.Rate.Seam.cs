// Stand-in until the rate prompt is built.

namespace Wobblecrag.Game.Gameplay.Run;

// The rate prompt as the run calls it. Until the prompt is built it never shows, and its buttons only close it.
public partial class Game
{
    /// <summary>Once per finished run: shows the rate prompt when its turn has come.</summary>
    public void CheckShowRate()
    {
    }

    public void RateNow() => _rateScreen?.SetActive(false);

    public void RateLater() => _rateScreen?.SetActive(false);
}
