/*
 * Checks sounds as resources: the files shipped with the program, the SoundCheck scene that plays
 * them, and the store of clips rendered ahead of their load. RenderAhead reads a file and keeps a
 * clip under a name; Take is later given the bytes read by the load and hands out that clip only
 * if bytes and name still match, and otherwise renders anew. Both SoundsAhead and ServiceSettings
 * hold static state, which the tests put back when they finish.
 */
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

    /// <summary>
    /// Finds the files when the tests are listed, so a new sound is covered without a change here.
    /// Ordinal sorting keeps the cases in the same order on every machine.
    /// </summary>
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
        // The lower bound catches a sound that renders but is practically silent; 1 is full scale.
        Assert.InRange(clip.Peak(), 0.05f, 1f);
    }

    [Fact]
    public void The_sound_check_scene_plays_everything_and_shows_and_closes_an_interstitial_without_a_sound_card()
    {
        AdsSdk.RemoveAllHandlers();
        // Short ad times let the interstitial load, show and close within the frames run below.
        ServiceSettings.Current = new ServiceSettings { AdLoadDelay = 0.2f, InterstitialSeconds = 0.5f };
        EngineModules.AddAll(Runtime, headless: true);
        // The modules must have been added before they can be looked up. The surface and the
        // device are then replaced before the scene load is requested.
        Runtime.GetModule<AdsModule>()!.Surface = new RecordingAdSurface();
        Runtime.GetModule<AudioModule>()!.UseDevice(new NullAudioDevice());
        Runtime.RequestSceneLoad("SoundCheck");
        // 400 frames of 0.05 s give the scene 20 s to get through its steps.
        Frames(400, 0.05f);
        foreach (var name in SoundCheck.Effects) Assert.True(LogLines.ContainsPart("Sound check: " + name + " ("), LogLines.ToString());
        Assert.True(LogLines.Contains("Sound check: music Music/Menu playing"));
        Assert.True(LogLines.Contains("Sound check: interstitial shown"));
        Assert.True(LogLines.Contains("Sound check: interstitial closed"));
        Assert.Empty(LogLines.Messages(LogType.Exception));
        ServiceSettings.Current = new ServiceSettings();
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the double ones insert the
    /// frequency.
    /// </summary>
    static string Tone(int freq) =>
        $$"""{"length":0.1,"volume":0.5,"seed":1,"layers":[{"wave":"sine","freq":{{freq}}}]}""";

    [Fact]
    public void A_sound_rendered_ahead_is_rendered_again_when_its_definition_changed()
    {
        var dir = Directory.CreateTempSubdirectory("sounds-ahead").FullName;
        try
        {
            var file = Path.Combine(dir, "Beep.sound");
            File.WriteAllText(file, Tone(440));
            // Nothing was rendered ahead yet, so low and high are plain renders that serve as the
            // reference for the checks below.
            var low = SoundsAhead.Take(".sound", File.ReadAllBytes(file), "Sounds/Beep");
            File.WriteAllText(file, Tone(880));
            var high = SoundsAhead.Take(".sound", File.ReadAllBytes(file), "Sounds/Beep");

            // unchanged: the clip rendered ahead is taken, the same samples as a render of its own
            File.WriteAllText(file, Tone(440));
            SoundsAhead.RenderAhead(file, "Sounds/Beep");
            var ahead = SoundsAhead.Take(".sound", File.ReadAllBytes(file), "Sounds/Beep");
            Assert.True(ahead.Samples.SequenceEqual(low.Samples));
            Assert.Equal("Sounds/Beep", ahead.Name);

            // changed after rendering: the load's own bytes win
            SoundsAhead.RenderAhead(file, "Sounds/Beep");
            File.WriteAllText(file, Tone(880));
            // The clip kept ahead is the 440 tone, but the bytes passed in are those of 880, so
            // the stale clip must not be used.
            var changed = SoundsAhead.Take(".sound", File.ReadAllBytes(file), "Sounds/Beep");
            Assert.True(changed.Samples.SequenceEqual(high.Samples));
            Assert.False(changed.Samples.SequenceEqual(low.Samples));

            // another name: rendered anew under the load's name
            SoundsAhead.RenderAhead(file, "Sounds/Beep");
            Assert.Equal("Sounds/Other", SoundsAhead.Take(".sound", File.ReadAllBytes(file), "Sounds/Other").Name);

            // a rendering is taken once: a second load renders anew
            Assert.NotSame(changed, SoundsAhead.Take(".sound", File.ReadAllBytes(file), "Sounds/Beep"));
        }
        finally
        {
            SoundsAhead.Clear();
            Directory.Delete(dir, true);
        }
    }
}
