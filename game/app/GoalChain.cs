using Wobblecrag.Engine;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The chain of 330 goals, generated at every start from 41 templates, so it must come out the same every time: the
/// player's place in it is only an index on the profile.
/// <para>
/// Generation: while templates have goals left, the batch is every template whose "appear after" count has been reached
/// (or, when none has, every template still left), in list order; the batch is shuffled and each of its templates gives
/// its next goal, the reward of goal number i being 110 + 10 i. The shuffle is a Fisher–Yates shuffle driven by a
/// generator of the chain's own seeded with 24, so the order depends on nothing but that seed; changing the shuffle or the
/// seed would move every stored goal index to another goal.
/// </para>
/// </summary>
public static class GoalChain
{
    public const int Seed = 24;

    /// <summary>The 41 templates, in list order.</summary>
    public static List<GoalVariant> CreateVariants() => new()
    {
        new(GoalType.Score, true, "", 10, k => 2000 * k, 0),
        new(GoalType.Score, false, "", 10, k => 10000 * k, 0),
        new(GoalType.ScoreWithoutVehicle, true, "", 10, k => 1500 * k, 20),
        new(GoalType.ScoreWithoutVehicle, false, "", 10, k => 10000 * k, 20),
        new(GoalType.Air, true, "", 5, k => Math.Min(k + 2, 6), 0),
        new(GoalType.Air, false, "", 10, k => 5 * k, 0),
        new(GoalType.Flips, true, "", 5, k => k, 0),
        new(GoalType.Flips, false, "", 10, k => 3 * k, 0),
        new(GoalType.VehicleParts, true, "", 9, k => k, 10),
        new(GoalType.VehicleParts, false, "", 9, k => 10 * k, 10),
        new(GoalType.Velocity, true, "", 10, k => 10 * k + 40, 0),
        new(GoalType.Bones, true, "", 10, k => 4 * k - 3, 10),
        new(GoalType.Bones, false, "", 10, k => 20 * k, 10),
        new(GoalType.Bones, true, "Leg", 5, k => 2 * k, 30),
        new(GoalType.Bones, false, "Leg", 5, k => 20 * k, 30),
        new(GoalType.Bones, true, "Arm", 5, k => 2 * k, 30),
        new(GoalType.Bones, false, "Arm", 5, k => 20 * k, 30),
        new(GoalType.Bones, true, "Spine", 5, k => k, 30),
        new(GoalType.Bones, false, "Spine", 5, k => 20 * k, 30),
        new(GoalType.Bones, true, "Head", 5, k => k, 30),
        new(GoalType.Bones, false, "Head", 5, k => 20 * k, 30),
        new(GoalType.Score, true, "", 10, k => 3000 * k + 20000, 158),
        new(GoalType.Score, false, "", 10, k => 30000 * k + 100000, 158),
        new(GoalType.ScoreWithoutVehicle, true, "", 10, k => 1500 * k + 15000, 158),
        new(GoalType.ScoreWithoutVehicle, false, "", 10, k => 10000 * k + 100000, 158),
        new(GoalType.Air, true, "", 4, k => k + 6, 180),
        new(GoalType.Air, false, "", 5, k => 5 * k + 50, 158),
        new(GoalType.VehicleParts, false, "", 3, k => 10 * k + 90, 160),
        new(GoalType.TNT, true, "", 10, k => k, 158),
        new(GoalType.TNT, false, "", 10, k => 5 * k, 158),
        new(GoalType.Bones, true, "", 6, k => 2 * k + 38, 180),
        new(GoalType.Bones, false, "", 5, k => 20 * k + 200, 160),
        new(GoalType.ScoreAlive, true, "", 10, k => 1000 * k, 242),
        new(GoalType.ScoreAlive, false, "", 5, k => 5000 * k, 242),
        new(GoalType.Arrows, true, "", 10, k => k, 242),
        new(GoalType.Arrows, false, "", 10, k => 10 * k, 242),
        new(GoalType.Saws, true, "", 10, k => k, 242),
        new(GoalType.Saws, false, "", 10, k => 10 * k, 242),
        new(GoalType.Meters, true, "", 12, k => 5 * k + 40, 242),
        new(GoalType.Meters, false, "", 12, k => 50 * k + 250, 242),
        new(GoalType.TNT, false, "", 10, k => 5 * k + 50, 250),
    };

    /// <summary>The reward of goal number <paramref name="index"/> (from 0).</summary>
    public static int RewardOf(int index) => 110 + 10 * index;

    /// <summary>
    /// Generates the chain. Also seeds the global random generator with 24, as the game has always done at start-up
    /// (the game scene reseeds it from the clock later).
    /// </summary>
    public static List<Goal> Generate() => Generate(out _);

    /// <summary>As <see cref="Generate()"/>, also giving for each goal the index (from 0) of the template it came from.</summary>
    public static List<Goal> Generate(out List<int> sourceRows)
    {
        var goals = new List<Goal>();
        sourceRows = new List<int>();
        var all = CreateVariants();
        var rows = new List<GoalVariant>(all);
        Rng.InitState(Seed);
        var shuffle = new RandomStream(Seed);
        var i = 0;
        while (rows.Sum(r => r.Left) > 0)
        {
            var batch = rows.Where(r => r.ApearAfter <= i).ToList();
            if (batch.Count == 0) batch = new List<GoalVariant>(rows);
            for (var n = batch.Count - 1; n > 0; n--)
            {
                var j = shuffle.Range(0, n + 1);
                (batch[n], batch[j]) = (batch[j], batch[n]);
            }
            foreach (var row in batch)
            {
                goals.Add(row.GetNextGoal(RewardOf(i))!);
                sourceRows.Add(all.IndexOf(row));
                i++;
                if (row.Left == 0) rows.Remove(row);
            }
        }
        return goals;
    }
}
