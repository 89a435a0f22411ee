// Stand-in for the custom levels page until the level editor lands: an empty page with the shared Back button.
namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.UI.Framework;

public class CustomLevelsScreen : BaseMenuScreen
{
}
