/*
 * Builds filled-in instances of the stored classes and compares two of them member by member with
 * asserts. The builders nest: a backup holds levels, replays and run records made by the other
 * builders, and a replay can hold a level. Values are fixed or computed from loop indexes, so two
 * calls with the same arguments give graphs that compare as equal. The comparison overloads
 * descend the same way, and a mismatch fails the running test at the innermost member that
 * differs. A member added to a stored class needs a line in both halves, or its loss goes
 * unnoticed.
 */
namespace Wobblecrag.Tests.ObjectGraphs;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Props;

/// <summary>Sample graphs of every stored class, and a deep comparison of two graphs.</summary>
internal static class ModelSamples
{
    /// <summary>
    /// The local kind and the 678 milliseconds are there to be lost: a round trip that drops either
    /// one fails the date comparison.
    /// </summary>
    public static readonly DateTime Local = new(2025, 1, 2, 3, 4, 5, 678, DateTimeKind.Local);

    /// <summary>
    /// The default name has 8 characters but 9 UTF-8 bytes, because Ω takes two, so a length
    /// counted in characters shows up as an error. With pieces at 0 the item list stays empty.
    /// </summary>
    public static CustomLevel Level(string name = "Ramp Ω 1", int pieces = 2)
    {
        var l = new CustomLevel(name)
        {
            Image = [0x89, 0x50, 0x4E, 0x47, 0, 255],
            Time = Local,
            StickmanZonePosition = new CustomVector3(3, 8, 0.1f),
            IsValid = true,
            CameraPosition = new CustomVector3(1, -2, -100),
            CameraOrtho = 9.5f,
        };
        // Values differ by piece and by axis so that swapped members show. Piece 1 gets position
        // (1, 2, 0), rotation (0, 0, 45), scale (1, 2, 1), then 3 and false.
        for (int i = 0; i < pieces; i++)
            l.LevelItemsInfo.Add(new LevelItemInfo("Piece" + i, new(i, 2 * i, 0), new(0, 0, 45 * i), new(1, 1 + i, 1), i * 3, i % 2 == 0));
        return l;
    }

    public static Replay Replay(int curves = 3, int keys = 5, int events = 4, bool withLevel = true)
    {
        var r = new Replay { CustomLevel = withLevel ? Level("Copy", 1) : null };
        // The embedded level drops its image, so a replay covers the null byte array while a level
        // made directly covers a filled one.
        if (r.CustomLevel is { } copy) copy.Image = null;
        ReplayComponentType[] types =
        [
            ReplayComponentType.Transform, ReplayComponentType.SpriteRenderer, ReplayComponentType.Camera,
            ReplayComponentType.ScoreReplayElement, ReplayComponentType.Vehicle, ReplayComponentType.VehicleWheel,
        ];
        string[] props = ["localPosition.x", "localPosition.y", "localEulerAngles.z", "m_Color.a", "orthographic size", "_score"];
        // Types and property names both repeat after 6 curves and so stay paired, while paths
        // repeat after 7. Curve 7 is Part0 with SpriteRenderer and localPosition.y. The default of
        // 3 curves reaches just the first three types.
        for (int c = 0; c < curves; c++)
        {
            var curve = new ReplayCurve("Root/Doll/Part" + (c % 7), types[c % types.Length], props[c % props.Length], null);
            // Keys lie a fifteenth of a second apart, so key 3 is at 0.2.
            for (int k = 0; k < keys; k++) curve.Keys.Add(new ReplayKey(k / 15f, MathF.Sin(c + k)));
            r.Curves.Add(curve);
        }
        for (int e = 0; e < events; e++)
        {
            // Cycles through the three parameter forms: event 1 carries the string "Bone1", event
            // 2 null and event 3 the boxed float 3.75. At least three events are needed to cover
            // them all.
            object? parameter = (e % 3) switch { 0 => e * 1.25f, 1 => "Bone" + e, _ => null };
            r.Events.Add(new ReplayEvent(e / 2f, "Root/Doll/Part" + (e % 7), e % 2 == 0 ? "ShowBone" : "Blow", parameter));
        }
        return r;
    }

    /// <summary>
    /// "Box" appears twice among the props, so repeated strings are covered. The id lists have
    /// different lengths, one of them empty, and passing false for spawns leaves the whole list
    /// null.
    /// </summary>
    public static DismountData Dismount(bool spawns = true) => new("Stickman", "CustomRamp", 3, "Bike", ["Box", "", "Spring", "Box"], 98765)
    {
        Time = Local,
        SpawnedIds = spawns ? [[0, 2, 5], [], [1]] : null,
    };

    public static Backup Backup(int replays = 2)
    {
        var b = new Backup(500, 7, 0.5f, 123456);
        b.ItemBuyStatus["Box"] = true;
        b.ItemBuyStatus["Bike"] = false;
        b.ItemBuyStatus["LevelEditor"] = true;
        b.Customlevels.Add(Level("First"));
        b.Customlevels.Add(Level("Second", 0));
        b.LevelsRecords["CustomFirst"] = 10;
        b.LevelsRecords["Level1"] = 2000;
        for (int i = 0; i < replays; i++)
        {
            // Even entries carry a level and spawned ids, odd ones neither, so two replays are
            // enough to cover both shapes.
            b.Replays["Replay " + i] = Replay(2, 3, 2, i % 2 == 0);
            b.ReplaysData["Replay " + i] = Dismount(i % 2 == 0);
        }
        // Null entries are added whatever the count, so both maps hold one entry more than the
        // replays argument.
        b.Replays["Missing"] = null;
        b.ReplaysData["Missing"] = null;
        // Walks the enum itself, so a newly added statistic is included without a change here.
        foreach (var s in Enum.GetValues<StatisticsName>()) b.Statistics[s] = (int)s * 11;
        return b;
    }

    // ---- deep comparison ----

    public static void Same(Replay? a, Replay? b)
    {
        // Two nulls pass and a single null fails on the assert. Past this block both sides are
        // known to be non-null.
        if (a is null || b is null)
        {
            Assert.Equal(a is null, b is null);
            return;
        }
        // The counts are compared before the loop, so it cannot index past the end of b, and
        // surplus items in b are not missed.
        Assert.Equal(a.Curves.Count, b.Curves.Count);
        for (int i = 0; i < a.Curves.Count; i++) Same(a.Curves[i], b.Curves[i]);
        Assert.Equal(a.Events.Count, b.Events.Count);
        for (int i = 0; i < a.Events.Count; i++) Same(a.Events[i], b.Events[i]);
        Same(a.CustomLevel, b.CustomLevel);
    }

    public static void Same(ReplayCurve a, ReplayCurve b)
    {
        Assert.Equal(a.GameObjectPath, b.GameObjectPath);
        Assert.Equal(a.Type, b.Type);
        Assert.Equal(a.PropertyName, b.PropertyName);
        Assert.Equal(a.Keys, b.Keys);
        // Checked on b alone, so argument order matters: the curve that was read back goes second.
        Assert.Null(b.Sampler);
    }

    public static void Same(ReplayEvent a, ReplayEvent b)
    {
        // Compares bit patterns rather than values, so 0 and -0 count as different.
        Assert.Equal(BitConverter.SingleToInt32Bits(a.Time), BitConverter.SingleToInt32Bits(b.Time));
        Assert.Equal(a.GameObjectPath, b.GameObjectPath);
        Assert.Equal(a.MethodName, b.MethodName);
        Assert.Equal(a.MethodParameter, b.MethodParameter);
    }

    public static void Same(CustomLevel? a, CustomLevel? b)
    {
        if (a is null || b is null)
        {
            Assert.Equal(a is null, b is null);
            return;
        }
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Image, b.Image);
        Same(a.Time, b.Time);
        Assert.Equal(a.StickmanZonePosition, b.StickmanZonePosition);
        Assert.Equal(a.LevelItemsInfo.Count, b.LevelItemsInfo.Count);
        for (int i = 0; i < a.LevelItemsInfo.Count; i++) Same(a.LevelItemsInfo[i], b.LevelItemsInfo[i]);
        Assert.Equal(a.IsValid, b.IsValid);
        Assert.Equal(a.CameraPosition, b.CameraPosition);
        Assert.Equal(a.CameraOrtho, b.CameraOrtho);
    }

    public static void Same(LevelItemInfo a, LevelItemInfo b)
    {
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Position, b.Position);
        Assert.Equal(a.Rotation, b.Rotation);
        Assert.Equal(a.Scale, b.Scale);
        Assert.Equal(a.Speed, b.Speed);
        Assert.Equal(a.IsKinematic, b.IsKinematic);
    }

    public static void Same(DismountData? a, DismountData? b)
    {
        if (a is null || b is null)
        {
            Assert.Equal(a is null, b is null);
            return;
        }
        Same(a.Time, b.Time);
        Assert.Equal(a.DollName, b.DollName);
        Assert.Equal(a.LevelName, b.LevelName);
        Assert.Equal(a.PoseIndex, b.PoseIndex);
        Assert.Equal(a.VehicleName, b.VehicleName);
        Assert.Equal(a.PropNames, b.PropNames);
        Assert.Equal(a.Score, b.Score);
        // Settles null against non-null first, which keeps null distinct from an empty list and
        // justifies the null-forgiving operator on the next line.
        Assert.Equal(a.SpawnedIds is null, b.SpawnedIds is null);
        if (a.SpawnedIds is not null) Assert.Equal(a.SpawnedIds, b.SpawnedIds!);
    }

    public static void Same(Backup a, Backup b)
    {
        Assert.Equal(a.Coins, b.Coins);
        Assert.Equal(a.GoalIndex, b.GoalIndex);
        Assert.Equal(a.GoalValue, b.GoalValue);
        Assert.Equal(a.PlayedTime, b.PlayedTime);
        Assert.Equal(a.ItemBuyStatus, b.ItemBuyStatus);
        Assert.Equal(a.Customlevels.Count, b.Customlevels.Count);
        for (int i = 0; i < a.Customlevels.Count; i++) Same(a.Customlevels[i], b.Customlevels[i]);
        Assert.Equal(a.LevelsRecords, b.LevelsRecords);
        // Equal keys are required before the loop, since it looks up each key of a in b.
        Assert.Equal(a.Replays.Keys, b.Replays.Keys);
        foreach (var k in a.Replays.Keys) Same(a.Replays[k], b.Replays[k]);
        Assert.Equal(a.ReplaysData.Keys, b.ReplaysData.Keys);
        foreach (var k in a.ReplaysData.Keys) Same(a.ReplaysData[k], b.ReplaysData[k]);
        Assert.Equal(a.Statistics, b.Statistics);
    }

    static void Same(DateTime a, DateTime b)
    {
        // DateTime equality looks at ticks alone, so the kind needs its own assert.
        Assert.Equal(a.Ticks, b.Ticks);
        Assert.Equal(a.Kind, b.Kind);
    }
}
