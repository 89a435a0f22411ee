using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// A few rows of the launch table, played in the real scene with fixed seeds, held to the feel bounds: a run ends soon,
/// the doll stays large and in view, a vehicle holds together until it meets something, air time and coins stay in
/// proportion, and manual driving drives and stops. The full table is tools/launch-table.sh.
/// </summary>
public sealed class LaunchTableTests : GameRunTest
{
    public static TheoryData<string, string, string, float, bool, bool, int> Rows => new()
    {
        { "Street", "Simple", "None", 1f, false, false, 1 },
        { "Street", "Simple", "None", 0.3f, false, false, 2 },
        { "Street", "Simple", "Cart", 1f, false, false, 1 },
        { "Street", "Simple", "Cart", 0.6f, false, true, 2 },
        { "Street", "Simple", "Monster Truck", 1f, true, false, 1 },
        { "Boom Yard", "Shorty", "None", 1f, false, false, 3 },
        { "Boom Yard", "Shorty", "Hell Bike", 1f, false, false, 2 }, // the bike blown back into the wall in a heap with its rider
        { "Toxic Lab", "Crash Dummy", "None", 1f, false, false, 1 }, // shot across the level by a springy pad; dead in the poison
        { "Sky Drop 2.0", "Simple", "None", 1f, false, false, 3 }, // kicked up into a long flight under a high roof
        // the bike used to loop over backwards on the flat with the tall doll, and to throw it off under GAS
        { "Street", "Beanpole", "Hell Bike", 1f, false, false, 2 },
        { "Street", "Beanpole", "Hell Bike", 1f, true, false, 3 },
        // the kicker used to stand 8 m from the start: the sled ran into it after 6 m of GAS
        { "Sky Drop 2.0", "Simple", "Rocket Sled", 1f, true, false, 1 },
        // the speed pad used to lie 8 m from the start and the gust on the floor: STOP could not hold the truck
        { "Toxic Lab", "Simple", "Monster Truck", 1f, true, false, 3 },
        // the ramp and its TNT used to stand where GAS ends: the truck was blown on while STOP was held
        { "Boom Yard", "Simple", "Monster Truck", 1f, true, false, 3 },
        // the bike's light rear wheel could not brake its weight: STOP left it rolling at 4 m/s on the flat
        { "Archery Range", "Simple", "Hell Bike", 1f, true, false, 1 },
        // the Cart stood on its tail under GAS, drove 21 m and still rolled at 3.5 m/s 2 s after STOP
        { "Archery Range", "Shorty", "Cart", 1f, true, false, 2 },
        // the bike reached the ramp's barrel under GAS and was blown back while STOP was held
        { "Boom Yard", "Beanpole", "Hell Bike", 1f, true, false, 1 },
        // the truck rode GAS on its tail up to the kicker and slid on at 1.3 m/s
        { "Sky Drop 2.0", "Beanpole", "Monster Truck", 1f, true, false, 2 },
        // a falling bomb's chain to the ramp's barrel blows the truck back as it climbs: the ride has met the blast
        { "Boom Yard", "Simple", "Monster Truck", 1f, false, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_launch_keeps_to_the_feel_bounds(string level, string doll, string vehicle, float power, bool manual, bool eject, int seed)
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        var row = LaunchTable.Play(Runtime, new LaunchSpec(level, doll, vehicle, power, manual, eject, seed));
        string what = row.ToCsv();

        Assert.True(row.ReachedEnd && row.LaunchToRest <= 15f, "the end screen within 15 s: " + what);
        Assert.True(row.DollFramesOutOfView == 0, "the doll in view: " + what);
        Assert.True(row.DollMinHeightPx >= 40f, "the doll at least 40 px tall: " + what);
        Assert.True(row.VehiclePartsBrokenBeforeFirstHit == 0, "the vehicle whole until it meets something: " + what);
        Assert.False(row.DollLetGoBeforeFirstHit, "the doll held until the vehicle meets something: " + what);
        Assert.True(row.AirTime <= 6f, "at most 6 s in the air: " + what);
        Assert.True(row.Coins <= 1000, "at most 1000 coins: " + what);
        if (level == "Street" && doll == "Simple" && vehicle == "None" && power == 1f)
            Assert.True(row.Coins is >= 30 and <= 150 && row.AirTime <= 3f, "the free doll's full-power throw on Street: " + what);
        if (manual)
        {
            Assert.True(row.ManualGasMetres >= 10f, "GAS for 2 s drives 10 m with the doll aboard: " + row.ManualGasMetres);
            Assert.True(row.ManualStopSpeed is >= 0f and < 1f, "STOP brings it below 1 m/s within 2 s: " + row.ManualStopSpeed);
        }
    }

    // EJECT at full speed used to drop the doll off softly enough that its landing broke nothing
    [Theory]
    [InlineData("Street", "Simple", "Monster Truck", 2)]
    [InlineData("Street", "Simple", "Monster Truck", 3)]
    [InlineData("Street", "Shorty", "Monster Truck", 2)]
    public void An_eject_at_full_power_lands_hard_enough_to_break_bones(string level, string doll, string vehicle, int seed)
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        var row = LaunchTable.Play(Runtime, new LaunchSpec(level, doll, vehicle, 1f, false, true, seed));
        Assert.True(row.ReachedEnd && row.Bones >= 2, "two bones or more from the throw: " + row.ToCsv());
        Assert.True(row.AirTime <= 6f, "at most 6 s in the air: " + row.ToCsv());
    }

    [Fact]
    public void An_eject_throws_every_doll_off_at_the_same_speed()
    {
        var dolls = new List<Doll>();
        float x = 0f;
        foreach (var template in Resources.LoadAll<SceneObject>("DollsRenew/"))
            dolls.Add(Objects.Instantiate(template, new Vector3(x += 20f, 50f, 0f), Quaternion.Identity).Get<Doll>()!);
        Assert.Equal(5, dolls.Count);
        Frames(1);
        foreach (var doll in dolls)
            foreach (var part in doll.Parts.Values) part.Rigidbody!.IsKinematic = false;
        var before = dolls.Select(UpMomentum).ToList();
        foreach (var doll in dolls) doll.Eject();
        Frames(1);
        // the shove is the only difference from a free fall: the doll's whole mass takes it
        var gained = dolls.Select((d, i) => (d.Name, Up: (UpMomentum(d) - before[i]) / Mass(d))).ToList();
        float slowest = gained.Min(g => g.Up), fastest = gained.Max(g => g.Up);
        Assert.True(slowest > 2f && fastest < slowest * 1.05f, string.Join(", ", gained.Select(g => $"{g.Name} {g.Up:0.00} m/s")));
    }

    static float Mass(Doll doll) => doll.Parts.Values.Sum(p => p.Rigidbody!.Mass);

    static float UpMomentum(Doll doll) => doll.Parts.Values.Sum(p => p.Rigidbody!.Mass * p.Rigidbody.Velocity.Y);
}
