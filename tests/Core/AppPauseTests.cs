using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;

namespace Wobblecrag.Tests.Core;

/// <summary>A game window in the background pauses the run and mutes the sound; back in front, both resume.</summary>
[Collection("Runtime")]
public sealed class AppPauseTests : EngineTest
{
    sealed class Listener : Component
    {
        public readonly List<bool> Heard = new();
        protected internal override void OnAppPaused(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void Focus_loss_stops_game_time_and_mutes_and_focus_back_resumes_both()
    {
        var audio = Runtime.GetModule<AudioModule>() ?? Runtime.AddModule(new AudioModule());
        var listener = new SceneObject("listener").AddComponent<Listener>();
        Frames(10);
        long steps = Runtime.PhysicsStepCount;
        float gameTime = Time.GameTime;

        Runtime.RaiseAppPaused(true);
        Runtime.RaiseAppPaused(true); // said twice: heard once
        Frames(25);
        Assert.True(Runtime.IsAppPaused);
        Assert.Equal(steps, Runtime.PhysicsStepCount);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.True(audio.Mixer.Muted);
        Assert.Equal(1f, audio.Mixer.MasterVolume); // the player's volume is untouched

        Runtime.RaiseAppPaused(false);
        Frames(5);
        Assert.Equal(steps + 5, Runtime.PhysicsStepCount);
        Assert.False(audio.Mixer.Muted);
        Assert.Equal(new[] { true, false }, listener.Heard);
    }
}
