/*
 * Pins down the generated goal chain, whose order matters because saved progress is an index into
 * it. Generate returns the goals and, through its out parameter, a parallel list with the
 * zero-based template row behind each goal. The tests use that list to check which templates each
 * batch draws, what amounts successive draws give, and that the same chain comes out whatever
 * state the global generator was in.
 */
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

public sealed class GoalChainTests : PlayerDataTest
{
    /// <summary>
    /// Expands a list such as "1-4,6" into 1, 2, 3, 4, 6. Both ends of a range are included, hence
    /// the + 1 in the count.
    /// </summary>
    static int[] Rows(string list) => list.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-');
        var a = int.Parse(ends[0]);
        var b = ends.Length > 1 ? int.Parse(ends[1]) : a;
        return Enumerable.Range(a, b - a + 1);
    }).ToArray();

    // Batches of the chain: first goal, last goal, the template rows (counted from 1) that each give one goal.
    public static TheoryData<int, int, string> Batches => new()
    {
        { 0, 6, "1,2,5,6,7,8,11" }, { 7, 13, "1,2,5,6,7,8,11" },
        { 14, 24, "1,2,5-13" },
        { 25, 37, "1-13" },
        { 38, 58, "1-21" },
        { 59, 77, "1-4,6,8-21" }, { 78, 96, "1-4,6,8-21" }, { 97, 115, "1-4,6,8-21" }, { 116, 134, "1-4,6,8-21" },
        { 135, 145, "1-4,6,8-13" },
        { 146, 151, "3,4,9,10,12,13" },
        { 152, 155, "3,4,12,13" },
        { 156, 157, "3,4" },
        { 158, 164, "22-25,27,29,30" },
        { 165, 173, "22-25,27-30,32" }, { 174, 182, "22-25,27-30,32" },
        { 183, 193, "22-32" },
        { 194, 203, "22-27,29-32" },
        { 204, 212, "22-26,29-32" },
        { 213, 220, "22-26,29-31" },
        { 221, 227, "22-25,29-31" }, { 228, 234, "22-25,29-31" },
        { 235, 240, "22-25,29,30" },
        { 241, 249, "33-41" },
        { 250, 258, "33-41" }, { 259, 267, "33-41" }, { 268, 276, "33-41" }, { 277, 285, "33-41" },
        { 286, 293, "33,35-41" }, { 294, 301, "33,35-41" }, { 302, 309, "33,35-41" }, { 310, 317, "33,35-41" }, { 318, 325, "33,35-41" },
        { 326, 327, "39,40" }, { 328, 329, "39,40" },
    };

    /// <summary>
    /// The drawn rows are sorted before the comparison because the order inside a batch is
    /// shuffled. Each r + 1 turns a zero-based source index into the row numbers used in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Batches))]
    public void Each_batch_draws_every_eligible_template_once(int first, int last, string rows)
    {
        GoalChain.Generate(out var source);
        var drawn = source.Skip(first).Take(last - first + 1).Select(r => r + 1).OrderBy(r => r).ToArray();
        Assert.Equal(Rows(rows), drawn);
    }

    [Fact]
    public void The_chain_has_330_goals_with_rising_rewards()
    {
        var goals = GoalChain.Generate();
        Assert.Equal(330, goals.Count);
        Assert.Equal(110, goals[0].Reward);
        Assert.Equal(3400, goals[329].Reward);
        Assert.All(goals.Select((g, i) => (g, i)), x => Assert.Equal(110 + 10 * x.i, x.g.Reward));
        Assert.Equal(579150, goals.Sum(g => g.Reward));
        // FindIndex gives -1 when nothing matches, so this also proves that the chain has a bones
        // goal, besides keeping such goals out of the first 14 places.
        Assert.True(goals.FindIndex(g => g.Type == GoalType.Bones) >= 14);
    }

    [Fact]
    public void Templates_give_their_amounts_in_draw_order_and_the_last_goals_are_rows_39_and_40()
    {
        var goals = GoalChain.Generate(out var source);
        // Takes a row counted from 1 and lists its amounts in chain order. Row 12 is drawn in ten
        // batches and gives 1, 5, 9 and so on up to 37, so the amount depends on how often the row
        // was drawn before.
        int[] AmountsOf(int row) => goals.Where((g, i) => source[i] == row - 1).Select(g => g.Amount).ToArray();
        Assert.Equal(Enumerable.Range(1, 10).Select(k => 4 * k - 3), AmountsOf(12));
        Assert.Equal(Enumerable.Range(1, 10).Select(k => 30000 * k + 100000), AmountsOf(23));
        // The source index is used directly here, so 13 means row 14.
        Assert.Equal(new[] { "Leg", "Leg", "Leg", "Leg", "Leg" }, goals.Where((g, i) => source[i] == 13).Select(g => g.Additional));

        // The last two goals may come in either order, so they are sorted by amount before being
        // compared with rows 39 and 40.
        var tail = goals.Skip(328).OrderBy(g => g.Amount).ToArray();
        Assert.Equal((GoalType.Meters, 100, true), (tail[0].Type, tail[0].Amount, tail[0].InOneDismount));
        Assert.Equal((GoalType.Meters, 850, false), (tail[1].Type, tail[1].Amount, tail[1].InOneDismount));
        // row 41 (appears after 250) first gives a goal in the batch starting at 241, where no template is eligible
        Assert.InRange(source.IndexOf(40), 241, 249);
    }

    /// <summary>
    /// Seeding with 99 and drawing between the runs shows that Generate does not depend on the
    /// earlier state. Afterwards the state equals that of an unused stream seeded with 24, so later
    /// draws in the game start from that known point.
    /// </summary>
    [Fact]
    public void Two_generations_give_the_same_chain_and_the_global_generator_is_left_seeded_with_24()
    {
        Rng.InitState(99);
        var a = GoalChain.Generate();
        var afterA = Rng.State;
        Rng.Range(0, 10); // the game draws in between
        var b = GoalChain.Generate();
        Assert.Equal(a.Select(g => (g.Type, g.Amount, g.InOneDismount, g.Additional, g.Reward, g.Description)),
                     b.Select(g => (g.Type, g.Amount, g.InOneDismount, g.Additional, g.Reward, g.Description)));
        Assert.Equal(new RandomStream(24).State, afterA);
    }

    [Fact]
    public void The_chain_is_fixed_data_that_never_moves()
    {
        // Stored goal indexes point into this order; a change of shuffle, seed or templates shows here.
        var goals = GoalChain.Generate();
        // The first seven goals are compared in plain form, so a change near the start gives a
        // readable failure before the hash, which can only say that something differs.
        Assert.Equal(new[]
        {
            (GoalType.Score, 10000, false), (GoalType.Velocity, 50, true), (GoalType.Air, 3, true), (GoalType.Air, 5, false),
            (GoalType.Score, 2000, true), (GoalType.Flips, 1, true), (GoalType.Flips, 3, false),
        }, goals.Take(7).Select(g => (g.Type, g.Amount, g.InOneDismount)));
        // Each goal adds its type number, amount, flag and region. Renumbering GoalType therefore
        // changes the hash, while a change to rewards or descriptions does not.
        var text = string.Join(";", goals.Select(g => $"{(int)g.Type},{g.Amount},{g.InOneDismount},{g.Additional}"));
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(ChainHash, hash);
    }

    const string ChainHash = "AABC12EEC3F0A94EA744D9CB22045A26D41239342E6270ACB24ADFDBAB4CCF75";

    /// <summary>
    /// The variant keeps its own count of draws. The argument does not limit it: one with a count
    /// of 1 still gives a goal when called with 5. Without an amount function the amount is 0.
    /// </summary>
    [Fact]
    public void A_template_yields_its_count_then_null()
    {
        var v = new GoalVariant(GoalType.Flips, false, "", 3, k => 10 * k, 0);
        Assert.Equal(new[] { 10, 20, 30 }, new[] { v.GetNextGoal(1)!.Amount, v.GetNextGoal(2)!.Amount, v.GetNextGoal(3)!.Amount });
        Assert.Null(v.GetNextGoal(4));
        Assert.Equal(0, new GoalVariant(GoalType.Air, true, "", 1, null, 0).GetNextGoal(5)!.Amount);
    }
}
