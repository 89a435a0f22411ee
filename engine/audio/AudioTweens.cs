using Wobblecrag.Engine.Animation;

namespace Wobblecrag.Engine.Audio;

/// <summary>Volume fades through the tweening module: scaled game time by default (stalls at time scale 0), <c>.SetUnscaled()</c> for real time.</summary>
public static class AudioTweens
{
    /// <summary>Tweens <see cref="AudioSource.Volume"/> to end over duration seconds; a new fade of the source takes over.</summary>
    public static ValueTween<float> FadeVolume(this AudioSource source, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tweens.To(source, "volume", () => source.Volume, v => source.Volume = v, end, duration);
    }
}
