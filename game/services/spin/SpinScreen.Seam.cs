// Stand-in for the spin wheel page until it lands: an empty page with the shared Back button.
namespace Wobblecrag.Game.Services.Spin;

using Wobblecrag.Game.UI.Framework;

public class SpinScreen : BaseMenuScreen
{
}
