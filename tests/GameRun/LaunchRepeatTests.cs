using System.Globalization;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// A launch of the launch table is played again with the same result, whatever the process played before it: its
/// scene's start draws come from the row's seed and its steps fall on the same frames. Otherwise a feel test passes
/// alone and fails in the full run, and the table cannot be compared between two runs of the tool.
/// </summary>
public sealed class LaunchRepeatTests : GameRunTest
{
    [Fact]
    public void A_row_played_again_after_other_rows_ends_the_same()
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        var row = new LaunchSpec("Sky Drop 2.0", "Simple", "None", 1f, false, false, 3);

        var first = LaunchTable.Play(Runtime, row).ToCsv();
        string firstBodies = BodyStates();
        // four launches in between: with the first, five, and the reward offer comes due at the next scene's start
        LaunchTable.Play(Runtime, new LaunchSpec("Street", "Simple", "Cart", 1f, false, false, 1));
        LaunchTable.Play(Runtime, new LaunchSpec("Boom Yard", "Shorty", "Hell Bike", 0.6f, false, true, 2));
        LaunchTable.Play(Runtime, new LaunchSpec("Sky Drop 2.0", "Simple", "Cart", 0.3f, false, false, 2));
        LaunchTable.Play(Runtime, new LaunchSpec("Street", "Simple", "None", 0.3f, false, false, 3));
        var again = LaunchTable.Play(Runtime, row).ToCsv();

        Assert.Equal(first, again);
        Assert.Equal(firstBodies, BodyStates());
    }

    /// <summary>Every body of the scene where the run ended: name, position and velocity, to the last bit.</summary>
    static string BodyStates()
    {
        var s = new StringBuilder();
        foreach (var b in Scene.FindAll<Body>())
            s.Append(b.Object.Name).Append(' ')
             .Append(b.Position.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
             .Append(b.Position.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
             .Append(b.Velocity.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
             .Append(b.Velocity.Y.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return s.ToString();
    }
}
