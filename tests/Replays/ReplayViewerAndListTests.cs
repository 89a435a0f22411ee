/*
 * Tests the replay viewer and the saved replays list on scenes built in code. Viewer and List wire
 * up the controls that a scene would normally supply, keep the root inactive until that is done,
 * and then activate it. The tests press buttons through their click events, move time with Steps
 * and read back the time scale, the replay time and the controls. Saved replays go to a temporary
 * folder that is set for the life of one test. App holds the current replay and the list data as
 * static state, so the order in which it is filled matters.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Gameplay;
using Wobblecrag.Tests.Storage;

namespace Wobblecrag.Tests.Replays;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.UI.Framework;

/// <summary>The viewer's controls on a hand-made replay, and the saved replays list with its rows.</summary>
public sealed class ReplayViewerAndListTests : GameplayTest, IDisposable
{
    readonly TempFolder _folder = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder. The
    /// field is initialised before this body runs, so its path is ready here.
    /// </summary>
    public ReplayViewerAndListTests() => ReplayManager.FolderOverride = _folder.Path;

    public void Dispose()
    {
        // The override and the time scale are static and would outlive this test. The override
        // goes first, so the manager no longer points at the folder when it is removed.
        ReplayManager.FolderOverride = null;
        Time.TimeScale = 1f;
        _folder.Dispose();
    }

    static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// One straight line from 0 to 20 over 2 s, so the box's x is 10 times the replay time at any
    /// moment.
    /// </summary>
    static Wobblecrag.Game.Content.Replay.Replay Motion()
    {
        var r = new Wobblecrag.Game.Content.Replay.Replay(null);
        var x = new ReplayCurve("Box", ReplayComponentType.Transform, "localPosition.x", null);
        x.Keys.AddRange([new ReplayKey(0f, 0f), new ReplayKey(2f, 20f)]);
        r.Curves.Add(x);
        return r;
    }

    ReplayScene Viewer()
    {
        var root = new SceneObject("Game");
        // Kept inactive while the components are added, so that nothing starts with its control
        // fields still empty.
        root.SetActive(false);
        var manager = root.AddComponent<ReplayManager>();
        var viewer = root.AddComponent<ReplayScene>();
        viewer._replayManager = manager;
        viewer._playButton = Child<Button>(root, "Play");
        viewer._speedDownButton = Child<Button>(root, "SpeedDown");
        viewer._speedUpButton = Child<Button>(root, "SpeedUp");
        viewer._backwardsButton = Child<MyButton>(root, "Backwards");
        viewer._forwardsButton = Child<MyButton>(root, "Forwards");
        viewer._saveButton = Child<Button>(root, "Save");
        viewer._slider = Child<Slider>(root, "Slider");
        viewer._timescaleText = Child<Text>(root, "Speed");
        viewer._playImage = new SceneObject("PlayIcon");
        viewer._pauseImage = new SceneObject("PauseIcon");
        Child<SceneObject0>(root, "Box");
        // The order from here on counts: activate with no current replay, give the manager its
        // replay, publish it in App, and only then step, so the opening sequence finds it in
        // place.
        App.Replay = null;                       // the viewer builds nothing without a run record
        root.SetActive(true);
        manager.SetReplay(Motion());
        App.Replay = manager.Replay;
        Steps(2);                                // the opening sequence runs after the first frame
        return viewer;
    }

    [Fact]
    public void The_viewer_opens_paused_at_zero_and_its_controls_set_speed_play_rewind_and_fast_forward()
    {
        var v = Viewer();
        var m = v.Manager!;
        var box = m.Transform.Find("Box")!;
        Assert.False(v.IsPlayingReplay);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal((0f, 2f), (m.ReplayTime, v._slider!.Max));
        Assert.Equal("ReplaySpeed1", v._timescaleText!.Value);
        // The viewer opens at index 2, normal speed, which is the top of the range.
        Assert.False(v._speedUpButton!.Interactable);

        // Invoking the event reaches the handler although the button is disabled, and the index
        // still stays at 2. Below, three presses down from 2 stop at 0 in the same way.
        v._speedUpButton.OnClick.Invoke();
        Assert.Equal(2, v.SpeedIndex);
        v._speedDownButton!.OnClick.Invoke();
        v._speedDownButton.OnClick.Invoke();
        v._speedDownButton.OnClick.Invoke();
        Assert.Equal((0, "ReplaySpeed0.2", false, true),
            (v.SpeedIndex, v._timescaleText.Value, v._speedDownButton.Interactable, v._speedUpButton.Interactable));
        Assert.Equal(0f, Time.TimeScale);                 // paused: the speed waits for play

        v._playButton!.OnClick.Invoke();
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.True(v._pauseImage!.ActiveSelf && !v._playImage!.ActiveSelf);
        Steps(25);                                        // 0.5 s real at 0.2: 0.1 s of replay
        Assert.Equal(0.1f, m.ReplayTime, 2);
        Assert.Equal(10f * m.ReplayTime, box.LocalPosition.X, 3);
        // One frame at this speed is 0.02 * 0.2 = 0.004 s of replay, so the slider may lag by that
        // much, inside the 0.005 allowed.
        Assert.InRange(v._slider.Value, m.ReplayTime - 0.005f, m.ReplayTime);   // the slider follows, a frame behind

        v.ForwardsDown();
        Assert.Equal(4f, Time.TimeScale);
        Steps(10);                                        // 0.2 s real at 4: 0.8 s of replay
        v.ForwardsUp();
        // Releasing the button goes back to the chosen speed, not to normal speed.
        Assert.Equal(0.2f, Time.TimeScale);
        float forward = m.ReplayTime;
        Assert.Equal(0.9f, forward, 2);

        v.BackwardsDown();
        // Events are off while rewinding, so going back over them does not send them again, and
        // they return on release.
        Assert.False(m.IsEventsEnabled);
        Steps(5);                                         // back at 4 x real time: 0.4 s
        v.BackwardsUp();
        Assert.True(m.IsEventsEnabled);
        Assert.InRange(m.ReplayTime, forward - 0.45f, forward - 0.35f);
        Assert.Equal(10f * m.ReplayTime, box.LocalPosition.X, 3);

        // pause, then hold rewind at time scale 0: it runs at 4 and returns to 0 on release
        v._playButton.OnClick.Invoke();
        Assert.Equal(0f, Time.TimeScale);
        v.BackwardsDown();
        Assert.Equal(4f, Time.TimeScale);
        // 0.4 s real at 4 is 1.6 s, more than the half second or so left before the start, so the
        // rewind has to stop at 0.
        Steps(20);
        v.BackwardsUp();
        Assert.Equal((0f, 0f), (Time.TimeScale, m.ReplayTime));

        // play to the end: the viewer pauses there, and play starts again from 0
        v._playButton.OnClick.Invoke();
        v.SpeedIndex = 2;
        // 2.4 s at normal speed, enough to run past the 2 s end.
        Steps(120);
        Assert.False(v.IsPlayingReplay);
        Assert.Equal(2f, m.ReplayTime);
        v._playButton.OnClick.Invoke();
        Assert.True(m.IsPlaying && m.ReplayTime < 0.05f);
    }

    [Fact]
    public void Leaving_the_viewer_restores_normal_speed()
    {
        var v = Viewer();
        Assert.Equal(0f, Time.TimeScale);
        v.Exit();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Saving_stores_both_files_lists_the_replay_and_hides_the_button()
    {
        var v = Viewer();
        App.ReplayData = new DismountData("Crash Dummy", "Street", 0, "", [], 42);
        // A cancelled dialog and a confirmed one with an empty name both leave the folder empty.
        v.OnSaveDialogClosed(false, "ignored");
        v.OnSaveDialogClosed(true, "");
        Assert.Empty(_folder.Names());

        v.OnSaveDialogClosed(true, "Best one!");
        // The exclamation mark is dropped from the name. The record goes into the .add file beside
        // the replay's .rpl, and the list data uses the cleaned name as its key.
        Assert.Equal(new[] { "Best one.add", "Best one.rpl" }, _folder.Names());
        Assert.Equal(42, App.ReplaysData["Best one"]!.Score);
        Assert.False(v._saveButton!.Object.ActiveSelf);

        // Shown again by hand: a successful save hides the button, so its staying visible is the
        // sign that the second save was refused.
        v._saveButton.Object.SetActive(true);
        v.OnSaveDialogClosed(true, "Best one");           // the name is taken: nothing is overwritten
        Assert.True(v._saveButton.Object.ActiveSelf);
        Assert.Single(App.ReplaysData);
    }

    /// <summary>
    /// Builds the list page with one inactive row as the template. The panel fills itself when the
    /// page is activated, so the replay data must be loaded before this is called.
    /// </summary>
    ReplaySelectPanel List(out ReplaysScreen screen)
    {
        var page = new SceneObject("ReplaysScreen");
        page.SetActive(false);
        screen = page.AddComponent<ReplaysScreen>();
        var panel = Child<ReplaySelectPanel>(page, "Panel");
        panel._content = Child<UiRect>(panel.Object, "Content");
        var row = new SceneObject("Row");
        row.Transform.SetParent(page.Transform, keepWorld: false);
        row.SetActive(false);
        row.AddComponent<UiRect>();
        row.AddComponent<Button>();
        var element = row.AddComponent<ReplayScrollElement>();
        element._content = new SceneObject("Content");
        element._content.Transform.SetParent(row.Transform, keepWorld: false);
        element._nameText = Child<Text>(element._content, "Name");
        element._descText = Child<Text>(element._content, "Desc");
        element._removeButton = Child<Button>(element._content, "Delete");
        panel._elementPrefab = element;
        screen._replaySelectPanel = panel;
        page.SetActive(true);
        return panel;
    }

    [Fact]
    public void The_list_shows_a_row_per_replay_and_delete_removes_its_files_and_row()
    {
        Assert.True(ReplayManager.SaveReplay("with cart", Motion(), new DismountData("Simple", "Street", 0, "Cart", [], 120)));
        // The type argument is spelled out because a null record gives the compiler nothing to
        // infer it from. Without a record no .add file is written, and the row's description stays
        // empty.
        Assert.True(ReplayManager.SaveReplay<DismountData>("no record", Motion(), null));
        ReplayManager.LoadReplaysData();

        var panel = List(out _);
        // Saved in the opposite order, so the list does not simply follow the order of saving.
        Assert.Equal(new[] { "no record", "with cart" }, panel.Elements.Select(e => e!.ReplayName));
        Assert.Equal(new[] { "", "Level: Street\nVehicle: Cart\nScore: 120" }, panel.Elements.Select(e => e!._descText!.Value));
        // Without a vehicle its line is left out entirely.
        Assert.Equal("Level: Street\nScore: 5", ReplayScrollElement.Description(new DismountData("Simple", "Street", 0, null, [], 5)));

        var row = panel.Elements[1]!;
        row.Delete();
        // Gives the destroyed row a frame to go away before the checks look for it.
        Steps(1);
        Assert.Equal(new[] { "no record.rpl" }, _folder.Names());
        Assert.Equal(new[] { "no record" }, App.ReplaysData.Keys);
        Assert.False(Objects.Alive(row));
        Assert.Equal("no record", panel.Elements[0]!.ReplayName);
    }

    [Fact]
    public void A_damaged_replay_in_the_list_says_so_and_stays()
    {
        // Bytes that are neither a valid replay nor a valid record. The list must still show the
        // name, since the failure is only reported when the row is opened.
        File.WriteAllBytes(_folder.File("broken.rpl"), [0, 1, 2, 3, 4, 5, 6, 7]);
        File.WriteAllBytes(_folder.File("broken.add"), [9, 9]);
        Assert.True(ReplayManager.SaveReplay("fine", Motion(), new DismountData("Simple", "Street", 0, "", [], 1)));
        ReplayManager.LoadReplaysData();
        var panel = List(out var screen);
        var broken = panel.Elements.Single(e => e!.ReplayName == "broken")!;

        screen.ReplaySelectPanelOnElementClick(broken);
        Assert.False(App.ReplayFromMenu);
        Assert.Null(App.Replay);
        Assert.True(LogLines.ContainsPart("The replay \"broken\" cannot be opened", LogType.Warning));
        // Two files each for "broken" and "fine": a failed open deletes nothing, and both rows
        // live on.
        Assert.Equal(4, _folder.Names().Length);
        Assert.Equal(2, panel.Elements.Count(e => Objects.Alive(e)));

        // A good replay still opens after the failure, and its own record comes with it, score 1.
        screen.ReplaySelectPanelOnElementClick(panel.Elements.Single(e => e!.ReplayName == "fine")!);
        Assert.True(App.ReplayFromMenu);
        Assert.Equal(1, App.ReplayData!.Score);
    }
}

/// <summary>A plain marker component, for objects that need to exist under the viewer.</summary>
sealed class SceneObject0 : Component { }
