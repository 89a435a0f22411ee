/*
 * Fades audio volumes through the tween module and checks which clock they follow. The constructor
 * adds the module before any fade starts, and frames of 0.02 s then drive both sources, with
 * TimeScale separating game time from real time.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Audio;

[Collection("Runtime")]
public sealed class AudioTweenTests : EngineTest
{
    public AudioTweenTests() => Runtime.AddModule(new TweenModule());

    [Fact]
    public void A_fade_runs_on_game_time_unless_asked_for_real_time()
    {
        var music = new SceneObject("music").AddComponent<AudioSource>();
        var ui = new SceneObject("ui").AddComponent<AudioSource>();
        music.Volume = ui.Volume = 1f;
        music.VolumeTo(0.2f, 0.5f);
        ui.VolumeTo(0f, 0.5f).SetUnscaled();
        Frames(10);                                 // 0.2 s
        // A straight fade would be at 1 - 0.8 * 0.2 / 0.5 = 0.68; the range leaves room for
        // easing.
        Assert.InRange(music.Volume, 0.6f, 0.75f);
        Runtime.TimeScale = 0f;
        Frames(10);
        Assert.InRange(music.Volume, 0.6f, 0.75f);  // game time stands still, so does the fade
        Assert.InRange(ui.Volume, 0f, 0.25f);
        Runtime.TimeScale = 1f;
        // 0.4 s, more than the 0.3 s the music fade has left.
        Frames(20);
        Assert.Equal(0.2f, music.Volume, 4);
        Assert.Equal(0f, ui.Volume);
        music.VolumeTo(1f, 0.2f);
        music.VolumeTo(0.5f, 0.2f);               // the newer fade takes over
        Frames(15);
        Assert.Equal(0.5f, music.Volume, 4);
    }
}
