namespace Wobblecrag.Engine.Audio;

/// <summary>
/// The software mixer: every playing voice of every source, resampled (linear interpolation) to the output rate, panned,
/// scaled by its gain and the master volume, summed and hard-clipped to [-1, 1]. It runs on the main thread, in the frame
/// loop, so sources need no locking. A device pulls blocks with <see cref="Render"/>; the null device only moves the
/// voices on with <see cref="Advance"/>, so clips still end and loops still turn without a sound card.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames per second of the mixed output (stereo, interleaved).</summary>
    public const int OutputRate = 44100;

    readonly List<AudioSource> _sources = new(256); // sized for a crash's many sounding parts, so none grows it inside a step
    float _master = 1f;

    /// <summary>0..1, applied after every source's own volume.</summary>
    public float MasterVolume
    {
        get => _master;
        set { if (!float.IsNaN(value)) _master = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Silences the output without touching any volume (the game window is in the background).</summary>
    public bool Muted { get; set; }

    /// <summary>Sources that have at least one voice.</summary>
    public int ActiveSourceCount => _sources.Count;

    /// <summary>Frames mixed or advanced since start.</summary>
    public long FramesElapsed { get; private set; }

    internal void Register(AudioSource s)
    {
        if (!RefLists.Contains(_sources, s)) _sources.Add(s);
    }

    /// <summary>Drops every source and voice (test reset, shutdown).</summary>
    public void Clear()
    {
        foreach (var s in _sources)
        {
            s._main = null;
            s.DropOneShots();
            s._paused = false;
            s._mixer = null;
        }
        _sources.Clear();
    }

    /// <summary>Mixes <c>output.Length / 2</c> stereo frames into output (overwritten) and moves the voices on.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        Run(output, frames, mix: true);
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Moves every voice on by the given output frames without producing sound (the null device).</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        Run(Span<float>.Empty, frames, mix: false);
    }

    void Run(Span<float> output, int frames, bool mix)
    {
        FramesElapsed += frames;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.IsTornDown || !s.IsActiveAndEnabled)
            {
                s._main = null;
                s.DropOneShots();
            }
            if (s._main is null && s._oneShots.Count == 0)
            {
                s._paused = false;
                s._mixer = null;
                _sources.RemoveAt(i);
                continue;
            }
            if (s._paused || s.Pitch <= AudioSource.SilentPitch) continue;
            if (s._main is not null && !RunVoice(s, s._main, s.Loop, output, frames, mix)) s._main = null;
            for (int k = s._oneShots.Count - 1; k >= 0; k--)
                if (!RunVoice(s, s._oneShots[k], false, output, frames, mix)) s.DropOneShot(k);
        }
    }

    /// <summary>Plays frames of one voice; false when it reached its end.</summary>
    bool RunVoice(AudioSource s, Voice v, bool loop, Span<float> output, int frames, bool mix)
    {
        var clip = v.Clip;
        int n = clip.FrameCount;
        if (n == 0) return false;
        double step = s.Pitch * (double)clip.SampleRate / OutputRate;
        float gain = Muted ? 0f : s.GainOf(v) * _master;
        if (!mix || gain <= 0f)
        {
            v.Position += step * frames;
            if (v.Position < n) return true;
            if (!loop) return false;
            v.Position %= n;
            return true;
        }
        float pan = s.PanStereo;
        float gl = gain * (pan > 0f ? 1f - pan : 1f);
        float gr = gain * (pan < 0f ? 1f + pan : 1f);
        var data = clip.Data;
        bool stereo = clip.Channels == 2;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : -1;
            float l, r;
            if (stereo)
            {
                float l0 = data[2 * i0], r0 = data[2 * i0 + 1];
                float l1 = i1 < 0 ? 0f : data[2 * i1], r1 = i1 < 0 ? 0f : data[2 * i1 + 1];
                l = l0 + (l1 - l0) * t;
                r = r0 + (r1 - r0) * t;
            }
            else
            {
                float a = data[i0], b = i1 < 0 ? 0f : data[i1];
                l = r = a + (b - a) * t;
            }
            output[2 * f] += l * gl;
            output[2 * f + 1] += r * gr;
            pos += step;
            if (pos >= n)
            {
                if (!loop) { v.Position = pos; return false; }
                pos %= n;
            }
        }
        v.Position = pos;
        return true;
    }
}
