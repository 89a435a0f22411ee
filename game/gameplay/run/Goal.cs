using System.Globalization;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;

/// <summary>What a goal counts.</summary>
public enum GoalType
{
    Score = 0,
    Bones = 1,
    Flips = 2,
    Air = 3,
    VehicleParts = 4,
    ScoreWithoutVehicle = 5,
    Velocity = 6,
    TNT = 7,
    Arrows = 8,
    Saws = 9,
    ScoreAlive = 10,
    Meters = 11,
}

/// <summary>
/// One goal of the chain. The player's progress on the current goal is <c>UserData.GoalValue</c>; the goal is complete
/// when that progress, taken to the nearest whole number (halves to even), reaches <see cref="Amount"/>. A goal never
/// changes after it is made; its <see cref="Description"/> is built from the localized words at that moment.
/// </summary>
public sealed class Goal
{
    public Goal(int reward, GoalType type, int amount, bool inOneDismount, string additional)
    {
        Reward = reward;
        Type = type;
        Amount = amount;
        InOneDismount = inOneDismount;
        Additional = additional;
        Description = BuildDescription();
    }

    /// <summary>Coins paid when the goal is completed.</summary>
    public int Reward { get; set; }

    public GoalType Type { get; set; }

    /// <summary>The target.</summary>
    public int Amount { get; set; }

    /// <summary>True: the amount must be reached within one run (progress is reset after every run).</summary>
    public bool InOneDismount { get; set; }

    /// <summary>For <see cref="GoalType.Bones"/>: the body region whose breaks count ("Head", "Spine", "Arm", "Leg"); empty: every bone.</summary>
    public string Additional { get; set; }

    /// <summary>The text shown to the player.</summary>
    public string Description { get; set; }

    /// <summary>The progress taken to the nearest whole number (halves to even) is at least the amount.</summary>
    public bool CheckForComplete() => MathX.RoundToInt(App.UserData.GoalValue.Value) >= Amount;

    /// <summary>"(p / Amount)" with p the rounded progress, kept within 0 ... Amount.</summary>
    public string GetAmountDescription()
    {
        var p = MathX.Clamp(MathX.RoundToInt(App.UserData.GoalValue.Value), 0, Amount);
        return "(" + Text(p) + " / " + Text(Amount) + ")";
    }

    /// <summary>Whether a bone break of a part of <paramref name="region"/> counts for this goal.</summary>
    public bool CountsBoneOf(string region) => string.IsNullOrEmpty(Additional) || Additional == region;

    string BuildDescription()
    {
        var a = Text(Amount);
        string d;
        switch (Type)
        {
            case GoalType.Score:
                d = Sl.GetValue("达到") + " " + a + " " + Sl.GetValue("分数", Amount);
                break;
            case GoalType.Bones:
                var region = string.IsNullOrEmpty(Additional) ? "Bones" : "Break" + Additional;
                d = Sl.Format("{0} {1} {2} {3}", Sl.GetValue("Break"), Sl.GetValue(region), a, Sl.GetValue("次", Amount));
                break;
            case GoalType.Flips:
                d = Sl.Format("{0} {1} {2}", Sl.GetValue("做"), a, Sl.GetValue("翻转", Amount));
                break;
            case GoalType.Air:
                d = Sl.Format("{0} {1} {2}", Sl.GetValue("在空中"), a, Sl.GetValue("秒", Amount));
                break;
            case GoalType.VehicleParts:
                d = Sl.Format("{0} {1} {2}", Sl.GetValue("Break"), a, Sl.GetValue("VehicleParts", Amount));
                break;
            case GoalType.ScoreWithoutVehicle:
                d = Sl.Format("{0} {1} {2} {3}", Sl.GetValue("达到"), a, Sl.GetValue("分数", Amount), Sl.GetValue("WithoutVehicle"));
                break;
            case GoalType.Velocity:
                // The localized text holds the placeholder; a speed can only be reached within one run.
                d = Sl.Format(Sl.GetValue("高速"), a);
                InOneDismount = true;
                break;
            case GoalType.TNT:
                d = Sl.Format(Sl.GetValue("TNT"), a);
                break;
            case GoalType.Arrows:
                d = Sl.Format("{0} {1} {2}", Sl.GetValue("Arrows"), a, Sl.GetValue("次", Amount));
                break;
            case GoalType.Saws:
                d = Sl.Format("{0} {1} {2}", Sl.GetValue("Saws"), a, Sl.GetValue("次", Amount));
                break;
            case GoalType.ScoreAlive:
                d = Sl.Format("{0} {1} {2} {3}", Sl.GetValue("达到"), a, Sl.GetValue("分数", Amount), Sl.GetValue("Alive"));
                break;
            case GoalType.Meters:
                d = Sl.Format("{0} {1} {2}", Sl.GetValue("Meters"), a, Sl.GetValue("Meters", Amount));
                break;
            default:
                d = "";
                break;
        }
        return InOneDismount ? Sl.GetValue("任务:  ") + " " + d : d;
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A template that yields a numbered series of goals of one kind; the goal chain is drawn from 41 of them.</summary>
public sealed class GoalVariant
{
    public GoalVariant(GoalType type, bool once, string add, int count, Func<int, int>? amountFunc, int aperAfter)
    {
        Type = type;
        Additional = add;
        Count = count;
        Left = count;
        AmountFunc = amountFunc;
        InOneDismount = once;
        ApearAfter = aperAfter;
    }

    public GoalType Type { get; set; }
    public bool InOneDismount { get; set; }
    public string Additional { get; set; }

    /// <summary>How many goals must have been made before this template takes part.</summary>
    public int ApearAfter { get; set; }

    /// <summary>The amount of the n-th goal of this template, n counted from 1.</summary>
    public Func<int, int>? AmountFunc { get; set; }

    public int Count { get; set; }
    public int Left { get; set; }

    /// <summary>The next goal of the series with the given reward, or null when the series is used up.</summary>
    public Goal? GetNextGoal(int reward)
    {
        if (Left <= 0) return null;
        Left--;
        var n = Count - Left;
        var amount = AmountFunc?.Invoke(n) ?? 0;
        return new Goal(reward, Type, amount, InOneDismount, Additional);
    }
}
