// Stand-in for the saved replays page until it lands: an empty page with the shared Back button.
namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.UI.Framework;

public class ReplaysScreen : BaseMenuScreen
{
}
