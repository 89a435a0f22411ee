using System.Collections;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Services;

namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// The sound and advertising check scene ("--scene SoundCheck"): starts the menu music loop, plays each effect of
/// <see cref="Effects"/> in turn, then loads and shows a placeholder interstitial and presses its close button as soon as
/// it appears, so an unattended run sees it show and close. Every step is logged ("Sound check: ...").
/// </summary>
public sealed class SoundCheck : Component
{
    public const string Music = "Music/Menu";

    public static readonly string[] Effects =
    {
        "Sounds/Check/click", "Sounds/Check/coin", "Sounds/Check/hit", "Sounds/Check/bone", "Sounds/Check/scream", "Sounds/Check/explosion",
    };

    /// <summary>Real seconds between two effects.</summary>
    public float Gap = 0.7f;

    protected internal override void OnStarted() => StartSequence(Run());

    IEnumerator Run()
    {
        Log.Info("Sound check: audio device " + AudioSystem.DeviceName);
        var music = Object.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>(Music);
        music.Loop = true;
        music.Volume = 0.8f;
        music.Play();
        Log.Info(music.IsPlaying ? "Sound check: music " + Music + " playing" : "Sound check: music " + Music + " missing");
        var effects = Object.AddComponent<AudioSource>();
        foreach (var name in Effects)
        {
            var clip = Resources.Load<AudioClip>(name);
            effects.PlayOneShot(clip);
            Log.Info("Sound check: " + name + (clip is null ? " missing" : $" ({clip.Length:0.00} s)"));
            yield return Wait.RealSeconds(Gap);
        }

        var unit = ServiceSettings.Current.InterstitialUnitId;
        AdsSdk.Interstitial.Hidden += OnHidden;
        AdsSdk.Initialize();
        yield return Wait.Until(() => AdsSdk.IsInitialized);
        AdsSdk.Interstitial.Load(unit);
        yield return Wait.Until(() => AdsSdk.Interstitial.IsReady(unit));
        AdsSdk.Interstitial.Show(unit);
        Log.Info("Sound check: interstitial shown");
        yield return Wait.Until(() => AdsSdk.Module.Overlay is not { } o || o.TryClose());
    }

    void OnHidden(string unit, AdInfo info)
    {
        AdsSdk.Interstitial.Hidden -= OnHidden;
        Log.Info("Sound check: interstitial closed");
    }
}
