// Stand-in for the app-open advertisement until the advertising manager lands: the request shows nothing.
namespace Wobblecrag.Game;

public partial class ApplovinBridge
{
    /// <summary>Asks for the app-open advertisement.</summary>
    public static void LoadOpenAds()
    {
    }
}
