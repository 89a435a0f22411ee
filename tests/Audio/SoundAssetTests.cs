using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;
using Wobblecrag.Engine.DevScenes;
using Wobblecrag.Engine.Hosting;

namespace Wobblecrag.Tests.Audio;

[Collection("Runtime")]
public sealed class SoundAssetTests : EngineTest
{
    static string ResourceDir => Path.Combine(AppContext.BaseDirectory, "resources");

    public static TheoryData<string> ShippedSounds()
    {
        var data = new TheoryData<string>();
        foreach (var ext in new[] { "*.sound", "*.music" })
            foreach (var f in Directory.EnumerateFiles(ResourceDir, ext, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(ResourceDir, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedSounds))]
    public void Every_shipped_sound_renders_and_is_audible(string file)
    {
        var clip = AudioLoaders.LoadFile(Path.Combine(ResourceDir, file));
        Assert.InRange(clip.Peak(), 0.05f, 1f);
    }

    [Fact]
    public void The_sound_check_scene_plays_everything_and_shows_and_closes_an_interstitial_without_a_sound_card()
    {
        AdsSdk.RemoveAllHandlers();
        ServiceSettings.Current = new ServiceSettings { AdLoadDelay = 0.2f, InterstitialSeconds = 0.5f };
        EngineModules.AddAll(Runtime, headless: true);
        Runtime.GetModule<AdsModule>()!.Surface = new RecordingAdSurface();
        Runtime.GetModule<AudioModule>()!.UseDevice(new NullAudioDevice());
        Runtime.RequestSceneLoad("SoundCheck");
        Frames(400, 0.05f);
        foreach (var name in SoundCheck.Effects) Assert.True(LogLines.ContainsPart("Sound check: " + name + " ("), LogLines.ToString());
        Assert.True(LogLines.Contains("Sound check: music Music/Menu playing"));
        Assert.True(LogLines.Contains("Sound check: interstitial shown"));
        Assert.True(LogLines.Contains("Sound check: interstitial closed"));
        Assert.Empty(LogLines.Messages(LogType.Exception));
        ServiceSettings.Current = new ServiceSettings();
    }
}
