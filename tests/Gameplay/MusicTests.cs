/*
 * Checks the music manager, a static front over one scene object that lives on when scenes change.
 * Each test calls Init first and then finds the instance in the scene to look at its audio
 * sources. Flags and target volume change at once, while the source itself follows over the next
 * steps.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Run;

public sealed class MusicTests : GameplayTest
{
    public MusicTests()
    {
        Resources.Root = null;
        GameplayAssets.Install();
        MusicManager.ResetForTests();
    }

    [Fact]
    public void Init_in_every_scene_makes_the_manager_once_and_keeps_it_across_loads()
    {
        MusicManager.Init();
        MusicManager.Init();
        Assert.True(MusicManager.IsInited);
        Assert.Single(Scene.FindAll<MusicManager>());
        // Loading another scene must not remove the manager, and the Init after it must not add a
        // second one.
        Runtime.LoadSceneNow("Empty");
        MusicManager.Init();
        Assert.Single(Scene.FindAll<MusicManager>());
    }

    [Fact]
    public void Volume_reads_back_at_once_while_the_fade_runs_and_stopping_clears_both_flags()
    {
        MusicManager.Init();
        MusicManager.PlayMenuMusic();
        Assert.True(MusicManager.IsMenuMusicPlaying);
        MusicManager.SetMusicVolume(0.2f, 1f);
        Assert.Equal(0.2f, MusicManager.MusicVolume);
        var source = Scene.FindFirst<MusicManager>()!._music!;
        // The source starts at 0.8 and ends at 0.8 x 0.2 = 0.16, while MusicVolume already reports
        // the target 0.2. The 60 steps are 1.2 s, longer than the 1 s fade.
        Assert.Equal(0.8f, source.Volume, 3);
        Steps(60);
        Assert.Equal(0.16f, source.Volume, 3);
        MusicManager.PlayMusic(-1);
        Assert.True(MusicManager.IsMusicPlaying);
        Assert.False(MusicManager.IsMenuMusicPlaying);
        MusicManager.StopMusic(false);
        Assert.False(MusicManager.IsMusicPlaying || MusicManager.IsMenuMusicPlaying);
        // The flags are cleared by the call itself; the source is given two steps to stop.
        Steps(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_click_is_silent_with_the_sound_setting_off()
    {
        MusicManager.Init();
        var manager = Scene.FindFirst<MusicManager>()!;
        App.UserData.Sound.Value = false;
        // The same call is made with the setting off and then on, so the setting is what decides,
        // and it is read at the time of the click.
        manager.SetSounds(0, false);
        Assert.False(manager.audioSounds!.IsPlaying);
        App.UserData.Sound.Value = true;
        manager.SetSounds(0, false);
        Assert.True(manager.audioSounds.IsPlaying);
    }
}
