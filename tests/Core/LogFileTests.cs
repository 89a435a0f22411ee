/*
 * Writes through the global Log while a LogFile is open in a temporary folder, then reads back the
 * two files it leaves. The files are read only after the using block has closed the log.
 */
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Core;

[Collection("Runtime")]
public sealed class LogFileTests : EngineTest
{
    [Fact]
    public void Lines_reach_the_file_and_a_full_file_rolls_over_keeping_the_previous_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wobble-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var file = LogFile.Start(dir, "test"))
            {
                Assert.NotNull(file);
                Log.Warning("first line");
                var filler = new string('x', 4096);
                // 300 lines of 4096 characters make 1,228,800, enough for one roll but not two. So
                // "first line" ends up in test.1.log and the later error in the new test.log.
                for (int i = 0; i < 300; i++) Log.Info(filler); // past one megabyte
                Log.Error("after the roll");
            }
            var current = File.ReadAllText(Path.Combine(dir, "test.log"));
            var previous = File.ReadAllText(Path.Combine(dir, "test.1.log"));
            Assert.Contains("[Warning] first line", previous);
            Assert.Contains("[Error] after the roll", current);
            Assert.DoesNotContain("first line", current);
            Log.Info("after dispose"); // the sink is gone, nothing throws
        }
        finally { Directory.Delete(dir, true); }
    }
}
