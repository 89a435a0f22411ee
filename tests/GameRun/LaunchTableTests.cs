using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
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
}
