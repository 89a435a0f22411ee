/*
 * Steps the loading overlay through whole scene switches on a clock the tests move by hand. The
 * constructor installs a scene builder that puts a SceneProbe into the scenes it makes, and
 * replaces the music links so that volume calls land in _music with their real time. A test then
 * calls Loading.Load, steps time with Seconds or Frames, and reads the overlay, the active scene
 * and the probe's notes. The probe's fields are static and outlive a test object, so the
 * constructor clears them first.
 */
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.UI.Framework;

/// <summary>Notes, when the new scene's object is created, what the switch's callback had handed over by then.</summary>
public sealed class SceneProbe : Component
{
    public static string? HandOff;
    public static readonly List<string> Seen = new();

    protected internal override void OnCreated() => Seen.Add(Name + " sees " + (HandOff ?? "nothing"));
}

public sealed class LoadingTests : ScreensTest
{
    readonly List<(double At, float Volume, float Time)> _music = new();

    public LoadingTests()
    {
        SceneProbe.HandOff = null;
        SceneProbe.Seen.Clear();
        Runtime.SceneBuilder = name =>
        {
            var root = SceneObject.CreateInert(name);
            root.AddComponent<SceneProbe>();
            return new[] { root };
        };
        ScreenLinks.MusicIsInited = () => true;
        ScreenLinks.SetMusicVolume = (v, t) => _music.Add((Runtime.RealTime, v, t));
    }

    [Fact]
    public void A_switch_covers_loads_hands_over_holds_and_uncovers_on_its_timeline()
    {
        // Loaded directly, without the overlay, so the probe makes its first note while HandOff is
        // still null.
        Runtime.LoadSceneNow("Menu");
        Assert.Equal(0f, Loading.FadeTime);
        int calls = 0;
        Loading.Load("Game", () => { calls++; SceneProbe.HandOff = "the replay"; });
        Assert.True(Loading.IsVisible);
        Assert.Equal(0.25f, Loading.FadeTime);

        // 10 frames of 0.02 s stop short of the 0.25 s fade in; the 5 frames after them pass it,
        // and by then the callback has run once.
        Seconds(0.2f);
        Assert.Equal(0, calls);
        Assert.Equal("Menu", Scene.ActiveName);
        Seconds(0.1f);
        Assert.Equal(1, calls);
        Assert.Equal("Menu", Loading.PrevSceneName);
        Assert.Equal(1, Loading.PrevSceneIndex);
        Frames(1);
        Assert.Equal("Game", Scene.ActiveName);
        Assert.Equal(new[] { "Menu sees nothing", "Game sees the replay" }, SceneProbe.Seen);

        // dropped, not queued, for the hold and the fade out as well
        int late = 0;
        // The two late requests fall at about 0.62 s, in the hold, and 0.92 s, in the fade out.
        // The overlay is gone by 1.12 s.
        Seconds(0.3f);
        Loading.Load("Replay", () => late++);
        Seconds(0.3f);
        Assert.True(Loading.IsVisible);
        Loading.Load("Replay", () => late++);
        Seconds(0.2f);
        Assert.False(Loading.IsVisible);
        Frames(2);
        Assert.Equal(0, late);
        Assert.Equal("Game", Scene.ActiveName);
        Assert.Equal(2, _music.Count);
        Assert.Equal((0.0, 0.2f, 0.25f), _music[0]);
        Assert.Equal((1f, 0.25f), (_music[1].Volume, _music[1].Time));
        Assert.InRange(_music[1].At, 0.74, 0.79); // the fade out begins after the hold

        // Accepted now that the overlay is gone; 0.4 s covers the 0.25 s fade in and the load.
        Loading.Load("Replay", () => late++);
        Seconds(0.4f);
        Assert.Equal(1, late);
        Assert.Equal("Replay", Scene.ActiveName);
    }

    [Fact]
    public void Two_requests_a_frame_apart_make_one_switch_and_only_the_first_callback_runs()
    {
        var ran = new List<string>();
        Loading.Load("Game", () => ran.Add("first"));
        Frames(1);
        Loading.Load("Menu", () => ran.Add("second"));
        Seconds(1.2f);
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal("Game", Scene.ActiveName);
    }

    [Fact]
    public void A_paused_game_still_switches_in_real_time_and_no_music_is_touched_without_a_music_manager()
    {
        ScreenLinks.MusicIsInited = () => false;
        Runtime.TimeScale = 0f;
        Loading.Load("Game", null);
        Seconds(0.3f);
        Assert.Equal("Game", Scene.ActiveName);
        // Brings the total to 1.1 s, past the end of the fade out, with game time standing still
        // throughout.
        Seconds(0.8f);
        Assert.False(Loading.IsVisible);
        Assert.Empty(_music);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_overlay_still_goes_away()
    {
        Loading.Load("Replay", () => throw new InvalidDataException("damaged replay"));
        Seconds(1.1f);
        Assert.False(Loading.IsVisible);
        Assert.True(LogLines.ContainsPart("damaged replay"));
        // A second switch shows that the exception did not leave the loader refusing requests.
        Loading.Load("Menu", null);
        Seconds(0.3f);
        Assert.Equal("Menu", Scene.ActiveName);
    }
}
