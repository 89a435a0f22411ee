using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Environment;

/// <summary>A placeable prop: when it is itself a piece of ground, its sprites take the player's ground colour, a little brighter.</summary>
public partial class Prop
{
    protected override void OnCreated()
    {
        if (GetAllInChildren<Ground>().Count == 0) return;
        var colour = App.CurrentGroundColor * 1.25f;
        foreach (var renderer in GetAllInChildren<SpriteRenderer>()) renderer.Color = colour;
    }
}
