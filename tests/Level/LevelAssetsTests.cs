/*
 * Checks the shipped levels, props and icons as they load from the resources, so it fails when the
 * data and the code drift apart. Folders are tied together by name: an item and its icon must be
 * called the same. Several tests also search the log, because a field or asset that cannot be
 * resolved shows up there as a warning and not as an exception.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using GameLevel = Wobblecrag.Game.Gameplay.Props.Level;

namespace Wobblecrag.Tests.Levels;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;

public sealed class LevelAssetsTests : LevelTest
{
    /// <summary>
    /// Works on an instance of the loaded template, so spawning or changing a level leaves the
    /// template as it was.
    /// </summary>
    static GameLevel Load(string name) => Objects.Instantiate(Resources.Load<SceneObject>("LevelsRenew/" + name)!).Get<GameLevel>()!;

    [Theory]
    [InlineData("Street", 0, 2, 0)]
    [InlineData("Boom Yard", 1, 1, 1)]
    public void The_built_in_levels_carry_their_price_slots_spawners_and_grid(string name, int price, int slots, int spawners)
    {
        var level = Load(name);
        // Comparing one tuple makes a failure show all four values together.
        Assert.Equal((name, price, slots, spawners), (level.Name, level.Price, level.PropPlaceholders.Length, level.Spawners.Length));
        Assert.All(level.PropPlaceholders, p => Assert.Equal(8, p.Object.Layer));
        Assert.Equal(8, level.lstTrans.Count);
        Assert.NotNull(Resources.Load<Sprite>("LevelIconsRenew/" + name));
        Assert.DoesNotContain(LogLines.Messages(LogType.Warning), m => m.Contains(name));
    }

    [Fact]
    public void The_crate_rain_of_Boom_Yard_drops_six_bodies_from_its_two_templates()
    {
        var level = Load("Boom Yard");
        level.Spawn();
        // The ids are indexes into the spawner's two templates, hence 0 or 1.
        Assert.All(GameLevel.SpawnIds[0], id => Assert.InRange(id, 0, 1));
        // The bodies fall out one after another with waits between them, so the frames must cover
        // the whole rain before the children are counted.
        Frames(300);
        var rain = level.Spawners[0].Transform;
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "spawned" + i), rain.Children.Select(c => c.Object.Name));
    }

    [Fact]
    public void Every_prop_loads_with_its_price_and_icon_and_only_ground_props_take_the_ground_colour()
    {
        var names = Resources.LoadAll<Prop>("propsVer/").Select(p => p.Name).ToList();
        // The list is compared in order, so a new prop has to be added here at its alphabetical
        // place.
        Assert.Equal(new[] { "Boost Pad", "Bouncy Pad", "Crate", "Glass Pane", "Ramp", "Saw Blade", "TNT Barrel" }, names);
        var tinted = new List<string>();
        foreach (var name in names)
        {
            Assert.NotNull(Resources.Load<Sprite>("propiconsVer/" + name));
            var prop = Objects.Instantiate(Resources.Load<SceneObject>("propsVer/" + name)!).Get<Prop>()!;
            // A prop counts as tinted only if all its sprites have the ground colour times 1.25; a
            // single sprite with its own colour keeps it off the list.
            if (prop.GetAllInChildren<SpriteRenderer>().All(r => r.Color == App.CurrentGroundColor * 1.25f)) tinted.Add(name);
        }
        Assert.Equal(new[] { "Bouncy Pad", "Ramp" }, tinted);
        // every field, sprite and sound of the props is found (the empty language tables of the tests aside)
        var problems = LogLines.Messages(LogType.Warning).Concat(LogLines.Messages(LogType.Error)).Where(m => !m.StartsWith("Language ")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_catalogue_item_has_an_icon_and_the_parallax_set_is_numbered_from_zero()
    {
        // Each pair is an item folder and its icon folder. The item's name is the key, so renaming
        // an item without its icon fails here with the missing path as the message.
        foreach (var (folder, icons) in new[] { ("DollsRenew/", "DollIconsRenew/"), ("VehiclesRenew/", "VehicleIconsRenew/"), ("LevelsRenew/", "LevelIconsRenew/") })
            foreach (var item in Resources.LoadAll<SceneObject>(folder))
                Assert.True(Resources.Exists(icons + item.Name), icons + item.Name);
        Assert.Equal(new[] { "0", "1", "2" }, Resources.LoadAll<Sprite>("ParallaxElementsNew/").Select(s => s.Name));
    }
}
