// Stand-in for the online bonus timer until it lands: the bonus is never ready.
using Wobblecrag.Engine;

namespace Wobblecrag.Game.Services.Online;

public class TimerScreen : Component
{
    /// <summary>The online bonus can be taken now.</summary>
    public bool canGetReward() => false;
}
