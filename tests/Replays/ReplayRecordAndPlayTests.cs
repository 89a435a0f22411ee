/*
 * Tests the replay system in two halves that never feed each other. The recording tests take a
 * scene from Rig, move it by hand with Steps and inspect the curves and events that StopRecord
 * returns. The playback tests use Player, which hands the manager the hand-built curves and events
 * of Motion, so their expected values can be worked out on paper. CallTaker sits on the replayed
 * object and keeps the calls that get through. Time moves only through Steps, 0.02 s a step at
 * time scale 1, so the order of scene changes and steps decides what is recorded.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Tests.Gameplay;

namespace Wobblecrag.Tests.Replays;

using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>A component that takes the replayed calls it is sent, as the gameplay receivers do.</summary>
sealed class CallTaker : Component, IMessageReceiver
{
    /// <summary>
    /// One "method:argument" string per call, in order of arrival, so a test can compare the whole
    /// sequence at once.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// A null argument leaves nothing after the colon, so a call without a parameter would be kept
    /// as "ShowBone:".
    /// </summary>
    public bool Receive(string method, object? argument)
    {
        Calls.Add(method + ":" + (argument?.ToString() ?? ""));
        return true;
    }
}

/// <summary>Recording a short scripted motion into curves and events, and playing a replay back.</summary>
public sealed class ReplayRecordAndPlayTests : GameplayTest
{
    /// <summary>
    /// Builds a manager with one recorded child. The box has a sprite and its scale is switched
    /// off, so it yields 3 position, 4 rotation and 4 colour curves, 11 in all; the curve indexes
    /// used by the recording test count on that.
    /// </summary>
    static (ReplayManager Manager, SceneObject Box) Rig()
    {
        var root = new SceneObject("Game");
        var manager = root.AddComponent<ReplayManager>();
        var box = new SceneObject("Box");
        box.Transform.SetParent(root.Transform, keepWorld: false);
        box.AddComponent<SpriteRenderer>();
        var el = box.AddComponent<ReplayElement>();
        el._recordScale = false;
        return (manager, box);
    }

    /// <summary>
    /// Runs 25 steps of 0.02 s, which is 0.5 s of recording, with the box moving 0.1 a step. The
    /// camera and score elements exist before StartRecord, while a third element joins halfway
    /// through.
    /// </summary>
    [Fact]
    public void A_short_scripted_run_records_curves_at_fifteen_a_second_and_events_in_call_order()
    {
        var (manager, box) = Rig();
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(manager.Transform, keepWorld: false);
        cam.AddComponent<Camera>().OrthographicSize = 6f;
        cam.AddComponent<CameraReplayElement>();
        var score = new SceneObject("ScoreRecorder");
        score.Transform.SetParent(manager.Transform, keepWorld: false);
        var panel = score.AddComponent<ScorePanel>();
        score.AddComponent<ScoreReplayElement>()._scorePanel = panel;

        manager.StartRecord(null, 15, 0f);
        for (int i = 0; i < 25; i++)
        {
            // The position is set before the step, so the value sampled in a step belongs to its
            // start or its end; the check on the key values allows one step of movement, 0.1,
            // either way.
            box.Transform.LocalPosition = new Vector3(i * 0.1f, 0f, 0f);
            if (i == 5) manager.AddEvent("Box", "Scream", 0.8f);
            // No object "arm" exists under the box: recording keeps the path as text and does not
            // need to find it.
            if (i == 6) manager.AddEvent("Box/arm", "ShowBone", null);
            if (i == 10)
            {
                // Joins after ten steps, at about 0.2 s. With rotation, scale and colour off it
                // adds just three position curves, and they go after those already there.
                var late = new SceneObject("spawned0");
                late.Transform.SetParent(box.Transform, keepWorld: false);
                var e = late.AddComponent<ReplayElement>();
                e._recordRotation = e._recordScale = e._recordSpriteColor = false;
                manager.AddElement(e);
            }
            Steps(1);
        }
        var replay = manager.StopRecord()!;

        // The order matters as much as the names: 0 to 10 are the box, 11 the camera, 12 the score
        // and 13 to 15 the late object. The checks below pick curves by these indexes.
        Assert.Equal(new[]
        {
            "Box localPosition.x", "Box localPosition.y", "Box localPosition.z",
            "Box localRotation.x", "Box localRotation.y", "Box localRotation.z", "Box localRotation.w",
            "Box m_Color.r", "Box m_Color.g", "Box m_Color.b", "Box m_Color.a",
            "Camera orthographic size", "ScoreRecorder _score",
            "Box/spawned0 localPosition.x", "Box/spawned0 localPosition.y", "Box/spawned0 localPosition.z",
        }, replay.Curves.Select(c => c.GameObjectPath + " " + c.PropertyName));
        var x = replay.Curves[0].Keys;
        Assert.InRange(x.Count, 7, 9);                                   // 0.5 s at 15 a second, the first at once
        Assert.Equal(0f, x[0].Time);
        // Sampling happens on whole steps, so a gap can't be exactly 1/15 s (0.0667). It may run
        // over by up to one 0.02 s step, but must not fall short.
        for (int i = 1; i < x.Count; i++) Assert.InRange(x[i].Time - x[i - 1].Time, 1f / 15f - 1e-3f, 1f / 15f + 0.021f);
        Assert.All(x, k => Assert.InRange(k.Value, k.Time * 5f - 0.11f, k.Time * 5f + 0.11f));   // 0.1 per 0.02 s
        Assert.Equal(6f, replay.Curves[11].Keys[0].Value);
        // The late object's curve starts when it joined, not at 0, and is not padded with earlier
        // keys, so it has fewer than the box's.
        Assert.True(replay.Curves[13].Keys.Count < x.Count && replay.Curves[13].Keys[0].Time > 0.2f);

        Assert.Equal(new[] { "Box:Scream:0.8", "Box/arm:ShowBone:" },
            replay.Events.Select(e => e.GameObjectPath + ":" + e.MethodName + ":" + e.MethodParameter));
        // Added at i == 5, after five steps of 0.02 s, so at about 0.1 s.
        Assert.InRange(replay.Events[0].Time, 0.09f, 0.11f);

        // With no recording running StopRecord gives null, and a later AddEvent only logs a
        // warning; the replay already handed out keeps its two events.
        Assert.Null(manager.StopRecord());
        manager.AddEvent("Box", "Scream", 1f);
        Assert.True(LogLines.Contains("Cant add Box method Scream. Record is not started", LogType.Warning));
        Assert.Equal(2, replay.Events.Count);
    }

    /// <summary>
    /// Sends the same data along two routes: as a Pending value that holds raw numbers until the
    /// text is needed, and through the text builder directly. Both must give identical strings.
    /// Three events a round over 600 rounds make 1800.
    /// </summary>
    [Fact]
    public void Effect_texts_and_numbers_kept_as_numbers_during_a_recording_come_out_as_the_same_events()
    {
        var (manager, _) = Rig();
        manager.StartRecord(null, 15, 0f);
        var points = new[] { new Vector3(1.5f, -2.25f, 0f), new Vector3(0.1f, 3f, 0f), new Vector3(-7f, 0.5f, 0f) };
        var expected = new List<string>();
        for (int i = 0; i < 600; i++) // past the events made ready at the start
        {
            var text = new EventText.Pending(0.5f + i);
            // The number of points cycles through 0, 1, 2 and 3, so a text without points and one
            // with all three are both covered.
            foreach (var p in points.AsSpan(0, i % 4)) text.Add(p);
            manager.AddEvent("Box", "ShowDamage", in text);
            var sb = EventText.Begin(0.5f + i);
            foreach (var p in points.AsSpan(0, i % 4)) EventText.AppendPoint(sb, p);
            expected.Add("ShowDamage:" + sb);
            manager.AddEvent("Box", "Scream", 0.25f * i);
            // Formatted with the invariant culture, here and when read back, so that a decimal
            // comma on the machine running the test can't make the strings differ.
            expected.Add("Scream:" + (0.25f * i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            manager.AddEvent("Box", "ShowBone", null);
            expected.Add("ShowBone:");
        }
        // read while recording: the texts are there already
        Assert.Equal("ShowDamage:" + EventText.Format(1.5f, points[0]), manager.RecordedEvents[3].MethodName + ":" + manager.RecordedEvents[3].MethodParameter);
        var first = manager.StopRecord()!;
        // The switch binds tighter than the plus signs, so it converts just the parameter. A null
        // parameter comes out as null, which joins as nothing and matches "ShowBone:".
        Assert.Equal(expected, first.Events.Select(e => e.MethodName + ":" + e.MethodParameter switch
        {
            float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
            var o => o?.ToString(),
        }));
        // Numbers must stay floats; the comparison above turns them into text and would not notice
        // if they had been stored as strings.
        Assert.All(first.Events.Where(e => e.MethodName == "Scream"), e => Assert.IsType<float>(e.MethodParameter));

        // the next recording starts empty and shares no event with the one before
        manager.StartRecord(null, 15, 0f);
        var one = new EventText.Pending(2f);
        one.Add(points[1]);
        manager.AddEvent("Box", "ShowDust", in one);
        var second = manager.StopRecord()!;
        Assert.Equal(new[] { EventText.Format(2f, points[1]) }, second.Events.Select(e => e.MethodParameter));
        // Guards against reuse of event objects between recordings: were they shared, the second
        // recording would change events that the first replay still holds. The count below shows
        // the first replay kept its full list.
        Assert.DoesNotContain(second.Events[0], first.Events);
        Assert.Equal(1800, first.Events.Count);
    }

    [Fact]
    public void Elements_add_only_what_they_have()
    {
        var o = new SceneObject("Game");
        var bare = new SceneObject("bare");
        bare.Transform.SetParent(o.Transform, keepWorld: false);
        var el = bare.AddComponent<ReplayElement>();
        el.PrepareToRecord();
        // Three position, four rotation and three scale curves.
        Assert.Equal(10, el.GetCurves().Length);                          // no sprite: no colour curves
        el._recordPosition = el._recordRotation = el._recordScale = false;
        // Preparing again rebuilds the set instead of adding to it, otherwise the ten earlier
        // curves would still be there. The colour switch is still on but has no sprite to read.
        el.PrepareToRecord();
        Assert.Empty(el.GetCurves());

        var cam = bare.AddComponent<Camera>();
        cam.Orthographic = false;
        var ce = bare.AddComponent<CameraReplayElement>();
        ce.PrepareToRecord();
        // A perspective camera records its field of view in place of the orthographic size seen in
        // the recording test, and still gives a single curve.
        Assert.Equal("field of view", Assert.Single(ce.GetCurves()).PropertyName);

        var v = bare.AddComponent<VehicleReplayElement>();
        v.PrepareToRecord();
        Assert.Empty(v.GetCurves());                                       // no vehicle, no sound: nothing
    }

    /// <summary>
    /// A replay of 2 s with known answers: x climbs from 0 to 10 in the first second and falls back
    /// to 0 in the next. It also holds entries that playback must refuse: one curve and three of
    /// the five events.
    /// </summary>
    static Wobblecrag.Game.Content.Replay.Replay Motion()
    {
        var r = new Wobblecrag.Game.Content.Replay.Replay(null);
        var x = new ReplayCurve("Box", ReplayComponentType.Transform, "localPosition.x", null);
        x.Keys.AddRange([new ReplayKey(0f, 0f), new ReplayKey(1f, 10f), new ReplayKey(2f, 0f)]);
        r.Curves.Add(x);
        // a quaternion that flips sign between keys still turns the short way
        var qz = new ReplayCurve("Box", ReplayComponentType.Transform, "localRotation.z", null);
        var qw = new ReplayCurve("Box", ReplayComponentType.Transform, "localRotation.w", null);
        // The end key is a 20 degree turn about z (sine and cosine of 10 degrees) with both parts
        // negated. A quaternion and its negative are the same rotation, so a plain blend would
        // swing the long way round.
        qz.Keys.AddRange([new ReplayKey(0f, 0f), new ReplayKey(1f, -0.1736f)]);
        qw.Keys.AddRange([new ReplayKey(0f, 1f), new ReplayKey(1f, -0.9848f)]);
        var qx = new ReplayCurve("Box", ReplayComponentType.Transform, "localRotation.x", null);
        var qy = new ReplayCurve("Box", ReplayComponentType.Transform, "localRotation.y", null);
        qx.Keys.AddRange([new ReplayKey(0f, 0f), new ReplayKey(1f, 0f)]);
        qy.Keys.AddRange([new ReplayKey(0f, 0f), new ReplayKey(1f, 0f)]);
        r.Curves.AddRange([qx, qy, qz, qw]);
        // A curve naming a type and member that have nothing to do with the scene; playback must
        // skip it with a warning and not look it up.
        r.Curves.Add(new ReplayCurve("Box", new ReplayComponentType("System.IO.File", "mscorlib"), "Delete", null)
        { Keys = [new ReplayKey(0f, 1f)] });
        // In turn: a good call, a name outside the table, a known name with a parameter of the
        // wrong kind, a path that leads nowhere, and a good call with a text parameter.
        r.Events.Add(new ReplayEvent(0.1f, "Box", "Scream", 0.9f));
        r.Events.Add(new ReplayEvent(0.2f, "Box", "Explode", null));
        r.Events.Add(new ReplayEvent(0.3f, "Box", "ShowBone", 1f));
        r.Events.Add(new ReplayEvent(0.4f, "Missing", "ShowTear", null));
        r.Events.Add(new ReplayEvent(0.5f, "Box", "ShowDust", "12_1;2;0"));
        return r;
    }

    (ReplayManager Manager, SceneObject Box, CallTaker Taker) Player()
    {
        var root = new SceneObject("Game");
        var manager = root.AddComponent<ReplayManager>();
        var box = new SceneObject("Box");
        box.Transform.SetParent(root.Transform, keepWorld: false);
        var taker = box.AddComponent<CallTaker>();
        manager.SetReplay(Motion());
        return (manager, box, taker);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Playback_at_each_speed_moves_smoothly_between_keys_and_rewind_and_fast_forward_reach_the_same_states(float speed)
    {
        var (manager, box, _) = Player();
        Assert.Equal(2f, manager.ReplayLength);
        manager.Play(false);
        Time.TimeScale = speed;
        // Below any position the box can reach, so the first frame passes the check for steady
        // growth.
        float last = -1f;
        while (manager.ReplayTime < 0.6f)
        {
            Steps(1);
            float t = manager.ReplayTime, x = box.Transform.LocalPosition.X;
            Assert.Equal(10f * t, x, 3);                                   // linear between the keys, every frame
            Assert.True(x > last);
            last = x;
        }
        float at = manager.ReplayTime;
        var angle = box.Transform.EulerAngles.Z;
        // Euler angles may come back as 348 for -12, so values above 180 are folded to negative
        // before the size is taken. The whole turn is 20 degrees; the long way round would be far
        // past 21 by now.
        Assert.InRange(MathF.Abs(angle > 180f ? angle - 360f : angle), 0f, 21f); // never the long way round

        // forward to 1.5 s at time scale 4, back to the same time: the same state both ways
        Time.TimeScale = 4f;
        while (manager.ReplayTime < 1.5f) Steps(1);
        float t2 = manager.ReplayTime;
        // Past 1 s the curve falls, so x is 20 - 10t: at 1.5 s it is 5.
        Assert.Equal(20f - 10f * t2, box.Transform.LocalPosition.X, 3);
        manager.ReplayTime = at;
        // The step applies the new time but also moves on, by 0.08 s at scale 4, so the check
        // reads the time again instead of using the saved one. It is still on the rising half.
        Steps(1);
        Assert.Equal(10f * manager.ReplayTime, box.Transform.LocalPosition.X, 3);

        // the end: the replay rests there, and playing again starts from 0
        while (manager.IsPlaying) Steps(1);
        Steps(1);
        Assert.Equal(manager.ReplayLength, manager.ReplayTime);
        manager.Play(false);
        Assert.True(manager.IsPlaying);
        Assert.Equal(0f, manager.ReplayTime);
        // The time scale is static, so it is put back to normal for whatever runs next.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Plays beyond 0.5 s, the time of the last event, so that all five have come due. Two reach
    /// the receiver, and each of the others leaves its own warning.
    /// </summary>
    [Fact]
    public void Events_go_out_through_the_fixed_table_only()
    {
        var (manager, _, taker) = Player();
        manager.Play(false);
        while (manager.ReplayTime < 0.6f && manager.IsPlaying) Steps(1);

        Assert.Equal(new[] { "Scream:0.9", "ShowDust:12_1;2;0" }, taker.Calls);
        Assert.True(LogLines.Contains("A replay event outside the table is refused: Explode", LogType.Warning));
        Assert.True(LogLines.Contains("A replay event ShowBone with a parameter of the wrong kind is dropped", LogType.Warning));
        Assert.True(LogLines.Contains("Can't play event ShowTear. Can't find Missing", LogType.Warning));
        Assert.True(LogLines.ContainsPart("unknown property is skipped: System.IO.File Delete", LogType.Warning));

        // rewinding with events off sends nothing again
        manager.IsEventsEnabled = false;
        // The same stretch runs again from 0, so the two good events come due a second time; the
        // count stays at 2 because events are off.
        manager.ReplayTime = 0f;
        while (manager.ReplayTime < 0.6f && manager.IsPlaying) Steps(1);
        Assert.Equal(2, taker.Calls.Count);
    }

    [Fact]
    public void Without_a_replay_or_while_recording_nothing_plays()
    {
        var (manager, _, _) = Player();
        manager.SetReplay(null);
        manager.Play(false);
        Assert.True(LogLines.Contains("Replay is not setted", LogType.Warning));
        Assert.False(manager.IsPlaying);
        Assert.Equal(0f, manager.ReplayLength);

        manager.SetReplay(Motion());
        // Times outside the replay are clamped to its ends, 0 and the 2 s of the last key.
        manager.ReplayTime = -1f;
        Assert.Equal(0f, manager.ReplayTime);
        manager.ReplayTime = 99f;
        Assert.Equal(2f, manager.ReplayTime);
        // Set directly, without StartRecord: the flag alone is enough to make Play refuse.
        manager.IsRecording = true;
        manager.Play(true);
        Assert.True(LogLines.Contains("Can't play record during recording", LogType.Warning));
        manager.IsRecording = false;
    }
}
