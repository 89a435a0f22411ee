/*
 * Checks which scene parts App.SetLevelColors recolours and which it leaves alone. Each test sets
 * the profile's colour indexes, builds a small scene from bare objects, makes the call and
 * compares the colours as bytes. Renderers start out white, so a part that is still white was not
 * touched.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;

public sealed class LevelColorTests : PlayerDataTest
{
    /// <summary>
    /// Creates a child object with the given marker components and returns its renderer, whose
    /// colour the tests read. The markers decide whether the piece counts as ground.
    /// </summary>
    static SpriteRenderer Piece(Transform parent, string name, params Type[] components)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        foreach (var t in components) o.AddComponent(t);
        return o.AddComponent<SpriteRenderer>();
    }

    /// <summary>
    /// The start colour has an alpha of 0.6, which is 153 as a byte, so the test can tell whether
    /// recolouring keeps the transparency.
    /// </summary>
    static ParticleSystem Effect(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        var system = o.AddComponent<ParticleSystem>();
        system.StartColor = new Color(1, 1, 1, 0.6f);
        o.AddComponent<ParticleElement>();
        return system;
    }

    [Fact]
    public void The_camera_the_grounds_the_floor_and_the_dust_take_the_chosen_colours()
    {
        InitApp();
        App.UserData.BackGroundColor.Set(3);
        App.UserData.GroundColor.Set(6);

        var particles = new SceneObject("Particles");
        // The parent stays inactive while it is put together, so the manager becomes active only
        // once both dust effects are in place beneath it.
        particles.SetActive(false);
        var dust = Effect(particles.Transform, "Dust");
        var wheelDust = Effect(particles.Transform, "WheelDust");
        particles.AddComponent<ParticlesManager>();
        particles.SetActive(true);

        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // The floor is not a child of the level, so a search below the level's transform alone
        // would miss it.
        var floor = new SceneObject("floor").AddComponent<SpriteRenderer>();
        var level = new SceneObject("Level");
        var ground = Piece(level.Transform, "ground", typeof(Ground));
        // A ground nested inside another ground checks that the search goes deeper than the
        // level's direct children.
        var deep = Piece(ground.Transform, "ledge", typeof(Ground));
        var bouncy = Piece(level.Transform, "bouncy", typeof(Ground), typeof(Bouncy));
        var piston = Piece(level.Transform, "piston", typeof(Piston));
        var hidden = Piece(level.Transform, "hidden", typeof(Ground));
        hidden.Object.SetActive(false);
        var decor = Piece(level.Transform, "decor");

        App.SetLevelColors(cam, level.Transform);

        var ground32 = new Color32(100, 75, 50, 255);
        Assert.Equal(new Color32(175, 175, 200, 255), cam.BackgroundColor.ToColor32());
        Assert.Equal(ground32, ground.Color.ToColor32());
        Assert.Equal(ground32, deep.Color.ToColor32());
        Assert.Equal(ground32, floor.Color.ToColor32());
        Assert.Equal(Color.White, bouncy.Color); // bouncy ground and pistons keep their own colours
        Assert.Equal(Color.White, piston.Color);
        Assert.Equal(Color.White, hidden.Color); // only active grounds
        Assert.Equal(Color.White, decor.Color);
        // Dust takes the ground colour at double brightness, 100, 75, 50 becoming 200, 150, 100,
        // and keeps its own alpha of 153.
        Assert.Equal(new Color32(200, 150, 100, 153), dust.StartColor.ToColor32());
        Assert.Equal(new Color32(200, 150, 100, 153), wheelDust.StartColor.ToColor32());
    }

    /// <summary>
    /// A null level also leaves the separate floor object white, although that object exists in the
    /// scene. Either argument may be null, and with both null the call does nothing.
    /// </summary>
    [Fact]
    public void Without_a_level_only_the_camera_is_coloured()
    {
        InitApp();
        App.UserData.BackGroundColor.Set(1);
        var floor = new SceneObject("floor").AddComponent<SpriteRenderer>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        App.SetLevelColors(cam, null);
        Assert.Equal(new Color32(175, 200, 200, 255), cam.BackgroundColor.ToColor32());
        Assert.Equal(Color.White, floor.Color);
        App.SetLevelColors(null, null); // nothing to colour is not an error
    }
}
