/*
 * Checks how a level is put together from JSON and what it does with its slots, spawners, replays,
 * grid and colours. The helpers Slot and Spawner write fragments that LevelJson sets into a whole
 * level, which Make turns into live objects. Several tests depend on state that outlives a level,
 * such as GameLevel.SpawnIds, the random generator and the grid counter in GameData, so the order
 * of seeding, building and spawning matters. Delays are checked by counting frames of 0.02 s.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using GameLevel = Wobblecrag.Game.Gameplay.Props.Level;

namespace Wobblecrag.Tests.Levels;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.UI.Framework;

public sealed class LevelLayoutTests : LevelTest
{
    /// <summary>
    /// The piece that spawners copy. It sits under an inactive parent, so the template itself takes
    /// no part in the physics.
    /// </summary>
    const string Body = """{ "name": "Piece", "components": [{ "type": "Body" }, { "type": "BoxCollider" }] }""";

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value. The
    /// marker's scale of 2 is the size a slot must grow back to.
    /// </summary>
    static string Slot(string name, bool active = true) => $$"""
        { "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "components": [{ "type": "PropPlaceholder" }],
          "children": [{ "name": "marker", "scale": 2, "components": [{ "type": "SpriteRenderer" }] }] }
        """;

    /// <summary>
    /// The zone of 4 by 2 around (10, 20) gives offsets of up to 2 sideways and 1 up or down. The
    /// same template is listed as often as prefabs says, so ids from 0 to prefabs - 1 are valid
    /// even though the pieces look alike.
    /// </summary>
    static string Spawner(string name, int amount, float minDelay, float maxDelay, int prefabs = 2) => $$"""
        { "name": "{{name}}", "pos": [10, 20], "components": [{ "type": "Spawner", "_amount": {{amount}}, "_zone": [4, 2],
          "_minDelay": {{minDelay}}, "_maxDelay": {{maxDelay}}, "_minStartSpeed": 1, "_maxStartSpeed": 3,
          "_prefabs": [{{string.Join(", ", Enumerable.Repeat("\"#Templates/Piece\"", prefabs))}}] }] }
        """;

    /// <summary>
    /// Callers join several slots or spawners with commas themselves; an empty string gives a level
    /// that has none.
    /// </summary>
    static string LevelJson(string slots, string spawners) => $$"""
        { "name": "Yard", "components": [{ "type": "Level", "_price": 5, "_cameraPropsOrtho": 12 }],
          "children": [
            { "name": "Templates", "active": false, "children": [{{Body}}] },
            { "name": "PropSlots", "children": [{{slots}}] },
            { "name": "Spawners", "children": [{{spawners}}] } ] }
        """;

    /// <summary>
    /// The inactive slot is left out and uses up no index, while the one inside a group is found at
    /// its place in the hierarchy. The "(Clone)" ending is not part of the level's name.
    /// </summary>
    [Fact]
    public void A_level_knows_its_name_slots_and_spawners_in_hierarchy_order()
    {
        var level = Make<GameLevel>(LevelJson(
            Slot("slot0") + ", " + Slot("hidden", active: false) + ", { \"name\": \"group\", \"children\": [" + Slot("slot1") + "] }, " + Slot("slot2"),
            Spawner("Rain", 2, 0, 0)), "Yard(Clone)");
        Assert.Equal("Yard", level.Name);
        Assert.Equal(new[] { "slot0", "slot1", "slot2" }, level.PropPlaceholders.Select(p => p.Object.Name));
        Assert.Equal(new[] { 0, 1, 2 }, level.PropPlaceholders.Select(p => p.Index));
        Assert.All(level.PropPlaceholders, p => Assert.Same(level, p.Level));
        Assert.Equal("Rain", Assert.Single(level.Spawners).Object.Name);
        Assert.Equal((5, 12f), (level.Price, level.CameraPropsOrtho));
    }

    [Fact]
    public void Spawners_draw_their_choices_first_then_per_body_offsets_turn_speed_and_wait_in_that_order()
    {
        var level = Make<GameLevel>(LevelJson("", Spawner("A", 3, 0.1f, 0.5f) + ", " + Spawner("B", 2, 0.2f, 0.2f)));
        // The seed is set after the level is built, so that nothing drawn during building shifts
        // the sequence. The second stream, with the same seed, must then draw in the same order as
        // the spawner; one draw more, fewer or elsewhere breaks every value after it.
        Rng.InitState(7);
        var expected = new RandomStream(7);
        level.Spawn();

        var a = level.Spawners[0];
        // All three choices of A are drawn before its first body is placed. The upper bound of the
        // whole-number range is exclusive, so 2 gives the ids 0 and 1.
        int[] idsA = { expected.Range(0, 2), expected.Range(0, 2), expected.Range(0, 2) };
        // Half the zone to each side: 4 wide gives ±2, 2 high gives ±1.
        float dx = expected.Range(-2f, 2f), dy = expected.Range(-1f, 1f);
        int turn = expected.Range(0, 360);
        float speed = expected.Range(1f, 3f);
        Assert.Equal(idsA, GameLevel.SpawnIds[0]);
        Assert.Same(a.Ids, GameLevel.SpawnIds[0]);
        var first = a.Transform.Find("spawned0")!; // in the launch frame, with no wait before it
        Assert.Equal(new Vector3(10f + dx, 20f + dy, 0f), first.Position);
        Assert.Equal(turn, MathX.EulerZ(first.Rotation), 2);
        Assert.Equal(2, GameLevel.SpawnIds[1].Length);
        Assert.NotNull(level.Spawners[1].Transform.Find("spawned0"));
        Frames(1); // the push is a change of velocity, applied at the next step (gravity adds at most a step's worth)
        // The body is pushed downwards, so its velocity is minus the drawn speed. One step of
        // gravity adds about 0.2, which the margin of 0.25 covers.
        Assert.InRange(first.Object.Get<Body>()!.Velocity.Y, -speed - 0.25f, -speed + 0.001f);

        // B drops on an even 0.2 s pace; A's three bodies are all out within 1 s
        Frames(4);
        // Five frames are 0.1 s, half of B's wait of 0.2 s; the six frames that follow bring it to
        // 0.22 s, when the second body must be out.
        Assert.Null(level.Spawners[1].Transform.Find("spawned1"));
        Frames(6);
        Assert.NotNull(level.Spawners[1].Transform.Find("spawned1"));
        Frames(40);
        Assert.Equal(new[] { "spawned0", "spawned1", "spawned2" }, a.Transform.Children.Select(c => c.Object.Name));
    }

    [Fact]
    public void A_level_without_spawners_or_a_spawner_of_amount_zero_drops_nothing()
    {
        // A leftover entry shows that Spawn clears the shared list even when the level has no
        // spawner to fill it.
        GameLevel.SpawnIds.Add(new[] { 1 });
        var bare = Make<GameLevel>(LevelJson("", ""));
        bare.Spawn();
        Assert.Empty(GameLevel.SpawnIds);

        var idle = Make<GameLevel>(LevelJson("", Spawner("Idle", 0, 0, 0, prefabs: 0)));
        idle.Spawn();
        // A spawner that drops nothing still adds an empty array, which keeps the position in the
        // list equal to the position of the spawner.
        Assert.Empty(Assert.Single(GameLevel.SpawnIds));
        Frames(5);
        Assert.Equal(0, idle.Spawners[0].Transform.ChildCount);
    }

    [Fact]
    public void A_replay_places_the_same_bodies_at_the_centre_kinematic_and_skips_what_no_longer_fits()
    {
        var level = Make<GameLevel>(LevelJson("", Spawner("A", 3, 0, 0) + ", " + Spawner("B", 2, 0, 0) + ", " + Spawner("C", 1, 0, 0)));
        // Each array belongs to the spawner at the same position. The 9 is beyond B's two
        // templates, so only its first body appears, and C, which has no array, gets none.
        var stored = new List<int[]> { new[] { 1, 0, 1 }, new[] { 0, 9 } }; // C has no entry, B's second id is gone
        level.SpawnForReplay(stored);
        Assert.Same(stored, GameLevel.SpawnIds);
        var a = level.Spawners[0].Transform;
        Assert.Equal(new[] { "spawned0", "spawned1", "spawned2" }, a.Children.Select(c => c.Object.Name));
        // Replayed bodies sit at the spawner's centre without the random offset, and being
        // kinematic they do not fall.
        Assert.All(a.Children, c => Assert.Equal((new Vector3(10f, 20f, 0f), true), (c.Position, c.Object.Get<Body>()!.IsKinematic)));
        Assert.Equal(new[] { "spawned0" }, level.Spawners[1].Transform.Children.Select(c => c.Object.Name));
        Assert.Equal(0, level.Spawners[2].Transform.ChildCount);

        // Null means there is nothing stored to replay, and the list from the call before stays in
        // place.
        level.SpawnForReplay(null);
        Assert.Same(stored, GameLevel.SpawnIds);
    }

    [Fact]
    public void Slots_grow_in_and_shrink_away_and_a_click_is_raised_and_marks_the_slot_for_good()
    {
        var level = Make<GameLevel>(LevelJson(Slot("slot0"), ""));
        var slot = level.PropPlaceholders[0];
        var marker = slot.Marker!;
        var clicked = new List<int>();
        level.PropPlaceholderClick += p => clicked.Add(p.Index);

        level.SetPropPlaceholdersVisibility(false);
        // The 0.4 s are enough for the slot to shrink, after which the whole object is switched
        // off.
        Frames(20);
        Assert.False(slot.Object.ActiveSelf);
        level.SetPropPlaceholdersVisibility(true);
        // Showing switches the object on at once but starts the marker from zero, so it does not
        // flash at full size during the delay.
        Assert.Equal((true, Vector3.Zero), (slot.Object.ActiveSelf, marker.LocalScale));
        // Seven frames are 0.14 s, just inside the delay; the 20 after them cover the rest of the
        // growth back to 2.
        Frames(7);
        Assert.Equal(Vector3.Zero, marker.LocalScale); // still in the 0.15 s delay
        Frames(20);
        Assert.Equal(new Vector3(2f), marker.LocalScale);

        ((Component)slot).OnPointerClick(); // as the pointer raises it on the slot's collider
        Assert.Equal(new[] { 0 }, clicked);
        // The click lowers the marker's opacity to 150 of 255, which marks the slot as used.
        Assert.Equal(150f / 255f, marker.Object.Get<SpriteRenderer>()!.Color.A, 4);
    }

    [Fact]
    public void The_first_three_grid_levels_of_an_installation_show_the_first_sprite()
    {
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(Texture2DForTests(), 100f, "grid" + i)).ToList();
        ScreenLinks.BackgroundGridSprites = () => sprites;
        var run = new SceneObject("Game");
        // The object is switched off before the component is added, so the run can be registered
        // as the current one without starting up.
        run.SetActive(false); // a run that exists, without its set-up
        Wobblecrag.Game.Gameplay.Run.Game.Instanse = run.AddComponent<Wobblecrag.Game.Gameplay.Run.Game>();
        const string grid = """
            { "name": "Grid", "components": [{ "type": "Level", "lstTrans": ["#Grid/T0", "#Grid/T1"] }],
              "children": [{ "name": "Grid", "children": [
                { "name": "T0", "components": [{ "type": "GridElements" }, { "type": "SpriteRenderer" }] },
                { "name": "T1", "components": [{ "type": "GridElements" }, { "type": "SpriteRenderer" }] } ] }] }
            """;
        var shown = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var level = Make<GameLevel>(grid);
            // All tiles of a level must share one sprite, so the distinct names shrink to a single
            // one.
            var names = level.lstTrans.Select(t => t.Object.Get<SpriteRenderer>()!.Sprite!.Name).Distinct().ToList();
            shown.Add(Assert.Single(names));
        }
        Assert.Equal(new[] { "grid0", "grid0", "grid0" }, shown.Take(3));
        // The counter stops at 3 although eight levels were built. From the fourth level on the
        // sprite may vary, and at least one of those five has to differ from the first.
        Assert.Equal(3, GameData.numBgGrid);
        Assert.Contains(shown.Skip(3), n => n != "grid0");
    }

    [Fact]
    public void CreateGrid_rebuilds_rows_and_columns_of_tiles_at_the_grid_step()
    {
        var level = Make<GameLevel>("""
            { "name": "L", "components": [{ "type": "Level", "grid": "#Grid", "prefabGrid": "#Tile", "numRow": 2, "numCol": 3 }],
              "children": [{ "name": "Grid" }, { "name": "Tile", "active": false, "components": [{ "type": "GridElements" }] }] }
            """);
        level.CreateGrid();
        // The second call must replace the tiles of the first, so there are still 2 × 3 = 6 and
        // not 12.
        level.CreateGrid();
        Assert.Equal(6, level.grid!.ChildCount);
        // Tiles are listed row by row, so index 5 is row 1, column 2: two steps of 39.6 across and
        // one up.
        Assert.Equal(new Vector3(2 * 39.6f, 39.6f, 0f), level.lstTrans[5].LocalPosition);
        // With no rows the old tiles are still removed and nothing takes their place.
        level.numRow = 0;
        level.CreateGrid();
        Assert.Equal(0, level.grid.ChildCount);
    }

    [Fact]
    public void A_prop_that_is_ground_takes_the_ground_colour_a_quarter_brighter_and_others_keep_theirs()
    {
        var ground = Make<Prop>("""
            { "name": "Ramp", "components": [{ "type": "Prop" }], "children": [
              { "name": "Body", "components": [{ "type": "Ground" }, { "type": "SpriteRenderer", "Color": "#FF0000" }] },
              { "name": "Deco", "components": [{ "type": "SpriteRenderer", "Color": "#00FF00" }] } ] }
            """);
        // One Ground in the prop colours all its sprites, the decoration included; Single fails if
        // any of them kept its own colour.
        var c = ground.GetAllInChildren<SpriteRenderer>().Select(r => r.Color).Distinct().Single();
        Assert.Equal(51f / 255f * 1.25f, c.R, 4);
        // The factor of 1.25 is applied to alpha as well, so it ends above 1.
        Assert.Equal(1.25f, c.A, 4);

        var crate = Make<Prop>("""{ "name": "Crate", "components": [{ "type": "Prop" }, { "type": "SpriteRenderer", "Color": "#00FF00" }] }""");
        Assert.Equal(new Color(0f, 1f, 0f, 1f), crate.Get<SpriteRenderer>()!.Color);
    }

    /// <summary>
    /// A small texture without content is enough, because the sprites are told apart by name only.
    /// </summary>
    static Texture2D Texture2DForTests() => new(4, 4);
}
