/*
 * Checks how scenery follows the camera, how the background generator places and tints its copies,
 * and how a spinner drives its body and its sound. Each test builds its objects from JSON, lets a
 * few frames pass so the components update, then reads transforms, colours or pitch. The camera
 * from the constructor is shared by the whole class, and the first test moves and zooms it between
 * frames.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Levels;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;

public sealed class ParallaxTests : LevelTest
{
    readonly Camera _camera;

    public ParallaxTests()
    {
        var o = new SceneObject("Main Camera");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = o.AddComponent<Camera>();
        _camera.IsMain = true;
        _camera.OrthographicSize = 5f;
    }

    /// <summary>
    /// Depth is the strength given here. With _zCoeff at 10, a strength of 1 pushes the element
    /// back by 10 and a strength of 0 leaves z alone.
    /// </summary>
    Parallax Element(float strength, Vector3 at) =>
        Make<Parallax>($$"""{ "name": "Hill", "pos": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [{ "type": "Parallax", "_strength": {{strength}}, "_zCoeff": 10 }] }""");

    [Fact]
    public void Depth_one_keeps_the_screen_place_depth_zero_keeps_the_world_place_and_zoom_scales_by_depth()
    {
        var near = Element(0f, new Vector3(3f, 1f, 0f));
        var far = Element(1f, new Vector3(-2f, 4f, 0f));
        Frames(1);
        Assert.Equal(new Vector3(-2f, 4f, 10f), far.Transform.Position); // z moves back by depth x 10
        // The camera moves by (7, -3), so the element of depth one goes from (-2, 4) to (5, 1)
        // while the one of depth zero stays put.
        _camera.Transform.Position = new Vector3(7f, -3f, -10f);
        Frames(1);
        Assert.Equal(new Vector3(3f, 1f, 0f), near.Transform.Position);
        Assert.Equal(new Vector3(5f, 1f, 10f), far.Transform.Position);

        // Doubling the size from 5 to 10 doubles the scale at depth one, which keeps its size on
        // the screen, and leaves depth zero at scale one.
        _camera.OrthographicSize = 10f;
        Frames(1);
        Assert.Equal((Vector3.One, new Vector3(3f, 1f, 0f)), (near.Transform.LocalScale, near.Transform.Position));
        Assert.Equal(new Vector3(2f), far.Transform.LocalScale);

        _camera.OrthographicSize = float.NaN; // a broken camera size moves nothing
        Frames(1);
        Assert.Equal(new Vector3(2f), far.Transform.LocalScale);
        // Strength is held between -1 and 1, so 1.5 reads back as 1 and -4 as -1.
        Assert.Equal((1f, -1f), (new Parallax { Strength = 1.5f }.Strength, new Parallax { Strength = -4f }.Strength));
    }

    [Fact]
    public void Generated_deep_elements_gather_in_a_small_part_of_the_zone_and_shrink()
    {
        // Equal _min and _max pin the depth at 0.9, so scale and tint can be compared with
        // constants while positions are only checked against a range.
        var generator = Make<ParallaxBackGenerator>("""
            { "name": "ParallaxBack", "components": [{ "type": "ParallaxBackGenerator", "_paralaxElementPrefab": "#Template",
              "_min": 0.9, "_max": 0.9, "_count": 30 }],
              "children": [{ "name": "Template", "active": false, "components": [{ "type": "Parallax" }],
                "children": [{ "name": "Sprite", "components": [{ "type": "SpriteRenderer" }] }] }] }
            """);
        var elements = generator.GetAllInChildren<Parallax>();
        Assert.Equal(30, elements.Count);
        var background = App.CurrentBackGroundColor;
        foreach (var e in elements)
        {
            var p = e.Transform.LocalPosition;
            Assert.InRange(p.X, 0f, 2.8001f);
            Assert.InRange(p.Y, 0f, 2.8001f);
            Assert.Equal(0.49f, e.Transform.LocalScale.X, 4);
            var renderer = e.GetInChildren<SpriteRenderer>()!;
            Assert.Equal(3f, renderer.Transform.LocalScale.X, 4);
            Assert.Equal(background.R * 0.95f, renderer.Color.R, 4);
        }
    }

    [Fact]
    public void A_spinner_keeps_its_speed_and_its_loop_pitch_follows_it()
    {
        var spinner = Make<AngularVelocity>("""
            { "name": "Spinner", "components": [{ "type": "Body", "useGravity": false }, { "type": "BoxCollider" },
              { "type": "AngularVelocity", "_velocity": -8 }],
              "children": [{ "name": "audio", "components": [{ "type": "TimeScaleDependedAudio" }] }] }
            """);
        Frames(3);
        // A velocity of -8 gives a pitch of 2, so the direction of the spin does not make the
        // pitch negative.
        Assert.Equal(2f, spinner.GetInChildren<TimeScaleDependedAudio>()!.Pitch);
        Assert.Equal(-8f, spinner.Get<Engine.Physics.Body>()!.AngularVelocity.Z, 1); // set each step, less the step's drag
    }
}
