using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;

// Colouring a level with the player's chosen background and ground colours.
public static partial class App
{
    /// <summary>
    /// Gives the camera the chosen background colour and the level its ground colour: every active <see cref="Ground"/>
    /// of the level whose object carries neither a <see cref="Bouncy"/> nor a <see cref="Piston"/> (those keep their own
    /// colours), the scene's "floor", and the start colour of the "Dust" and "WheelDust" effects (twice the ground colour,
    /// their own alpha). Either argument may be missing: without a level only the camera is coloured.
    /// </summary>
    public static void SetLevelColors(Camera? cam, Transform? level)
    {
        if (cam is not null) cam.BackgroundColor = CurrentBackGroundColor;
        if (level is null) return;
        var c = CurrentGroundColor;
        foreach (var ground in level.Object.GetAllInChildren<Ground>())
        {
            if (ground.Object.Get<Bouncy>() is not null || ground.Object.Get<Piston>() is not null) continue;
            var sprite = ground.Get<SpriteRenderer>();
            if (sprite is not null) sprite.Color = c;
        }
        var floor = Scene.FindByName("floor")?.Get<SpriteRenderer>();
        if (floor is not null) floor.Color = c;
        foreach (var name in new[] { "Dust", "WheelDust" })
        {
            var system = ParticlesManager.Get(name)?.Particle;
            if (system is not null) system.StartColor = new Color(2 * c.R, 2 * c.G, 2 * c.B, system.StartColor.A);
        }
    }
}
