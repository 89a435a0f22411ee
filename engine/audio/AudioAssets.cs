using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Engine.Audio;

/// <summary>
/// The asset kinds of sound: ".wav" files, ".sound" synthesis definitions and ".music" note sequences all load as
/// <see cref="AudioClip"/> (the definitions are rendered once, when first loaded, or taken baked or rendered ahead: <see cref="SoundsAhead"/>). Templates name clips as "$snd:Folder/Name".
/// </summary>
public static class AudioAssets
{
    static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        foreach (var ext in AudioLoaders.Extensions)
            AssetLoaders.Register<AudioClip>(ext, e => Load(e));
    }

    static AudioClip Load(ResourceEntry e)
    {
        long cap = e.Extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) ? WavReader.MaxBytes : AudioLoaders.MaxDefinitionBytes;
        var info = new FileInfo(e.File);
        if (info.Length > cap) throw new FormatException($"'{e.RelativeFile}': {info.Length} bytes is over the limit of {cap}");
        var bytes = e.ReadAllBytes();
        return AudioLoaders.Load(e.Extension, bytes, e.Path);
    }
}
