/*
 * Builds mono clips by adding voices into one float buffer, then applying the overall volume and
 * clipping once at the end. A sound effect runs layer by layer: the frequency at time t drives an
 * oscillator, whose sample passes through the filters and is scaled by the envelope before it is
 * added. Music walks the notes of its tracks and adds them to a buffer treated as a ring.
 * Oscillators and filters carry state from one sample to the next, so samples must be produced in
 * order, and a layer gets fresh ones of its own.
 */
namespace Wobblecrag.Engine.Audio;

/// <summary>Renders sound definitions and music to clips. Pure and deterministic: the same definition gives the same samples.</summary>
public static class SoundSynth
{
    /// <summary>
    /// The version of what the synthesiser renders: raise it with any change that renders some definition differently,
    /// so that clips baked by an older synthesiser are rendered anew instead of read.
    /// </summary>
    public const int Version = 1;

    /// <summary>Renders a checked definition to a mono clip of exactly round(length × rate) frames.</summary>
    public static AudioClip Render(SoundDefinition def, string name = "")
    {
        ArgumentNullException.ThrowIfNull(def);
        def.Validate();
        int rate = def.Rate;
        // At least one frame, since a very short length can round to 0.
        int n = Math.Max(1, (int)MathF.Round(def.Length * rate));
        // a loop renders a little past its end and folds that tail over its head, so the seam is continuous
        int fade = def.Loop ? Math.Min(n / 4, (int)(0.05f * rate)) : 0;
        // The fade is 50 ms or a quarter of the clip, whichever is shorter: a 1 s loop at 22050 Hz
        // has n = 22050 and fade = 1102, so 23152 frames are rendered.
        var buf = new float[n + fade];
        // Includes the tail, so an open-ended layer is still sounding past n and its release falls
        // at the end of the tail, not at the seam.
        float total = (n + fade) / (float)rate;
        // The layer index goes into the seed so that noise layers of one sound get different
        // seeds; overflow just wraps.
        for (int li = 0; li < def.Layers.Count; li++)
            RenderLayer(def.Layers[li], buf, rate, total, unchecked(def.Seed * 7919 + li * 104729 + 1));
        var outp = new float[n];
        for (int i = 0; i < n; i++) outp[i] = buf[i];
        // At i = 0 the weight is 0 and the output is buf[n], the sample that follows the clip's
        // last one, buf[n - 1]; the weight then rises until the head plays unmixed from frame fade
        // on.
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            outp[i] = buf[i] * w + buf[n + i] * (1f - w);
        }
        // Clipping waits until here because a sum of layers may pass 1 and still be brought back
        // into range by a volume below 1.
        for (int i = 0; i < n; i++) outp[i] = Math.Clamp(outp[i] * def.Volume, -1f, 1f);
        return new AudioClip(name, outp, 1, rate);
    }

    static void RenderLayer(SoundLayer layer, float[] buf, int rate, float total, int seed)
    {
        int s0 = (int)MathF.Round(layer.Start * rate);
        float len = total - layer.Start;
        if (layer.Length > 0f) len = MathF.Min(layer.Length, len);
        // Start and length are rounded separately and may overshoot together: with 3 frames in
        // all, a start of 1.5 frames and a length of 1.5 both round to 2, so the count is cut to
        // 1.
        int count = Math.Min(buf.Length - s0, (int)MathF.Round(len * rate));
        if (count <= 0) return;
        var osc = new Oscillator(layer.Wave, layer.Duty, seed);
        var chain = new FilterChain(layer, rate);
        double modPhase = 0;
        // The envelope is fitted to this period, so with a repeat of 10 it runs anew every 0.1 s,
        // release included; pitch, filters and oscillator carry on across repeats.
        float period = layer.Repeat > 0f ? 1f / layer.Repeat : len;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float f = FrequencyAt(layer, t, len);
            if (layer.Vibrato is { } vib) f *= 1f + vib.Depth * MathF.Sin(2f * MathF.PI * vib.Freq * t);
            float offset = 0f;
            if (layer.Fm is { } fm)
            {
                // The index is in radians and the oscillator takes cycles, hence the division:
                // index 2 shifts the phase by at most 0.318 cycles.
                offset = fm.Index * MathF.Sin((float)(2 * Math.PI * modPhase)) / (2f * MathF.PI);
                // Accumulated rather than computed from t, because f changes with sweep and
                // vibrato; t times the current f would make the phase jump.
                modPhase += fm.Ratio * f / rate;
                modPhase -= Math.Floor(modPhase);
            }
            float x = osc.Next(f / rate, offset);
            x = chain.Process(x, t / len);
            float te = layer.Repeat > 0f ? t % period : t;
            float env = layer.Envelope.At(te, period);
            // Tremolo only lowers the level: depth 0.5 swings the gain between 0.5 and 1, starting
            // at 0.75.
            if (layer.Am is { } am) env *= 1f - am.Depth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * am.Freq * t));
            buf[s0 + i] += x * env * layer.Volume;
        }
    }

    /// <summary>
    /// Hertz at t seconds into the layer. A pitch path wins over the sweep and holds its first and
    /// last values outside its points.
    /// </summary>
    static float FrequencyAt(SoundLayer l, float t, float len)
    {
        if (l.Pitch is { Count: > 0 } path)
        {
            if (t <= path[0][0]) return path[0][1];
            for (int k = 1; k < path.Count; k++)
            {
                // Finds the first point at or after t. Two points sharing a time make a step: with
                // [0, 200], [0.1, 200], [0.1, 400], t = 0.1 still gives 200 and anything later
                // 400.
                if (t > path[k][0]) continue;
                float span = path[k][0] - path[k - 1][0];
                float u = span <= 0f ? 1f : (t - path[k - 1][0]) / span;
                return path[k - 1][1] + (path[k][1] - path[k - 1][1]) * u;
            }
            return path[^1][1];
        }
        if (l.FreqEnd <= 0f || len <= 0f) return l.Freq;
        float a = Math.Clamp(t / len, 0f, 1f);
        // Equal times give equal ratios: 440 to 110 passes 220 halfway, where the linear sweep
        // gives 275. A start of 0 has no ratio and falls through to linear.
        if (l.Sweep == SweepCurve.Exp && l.Freq > 0f) return l.Freq * MathF.Pow(l.FreqEnd / l.Freq, a);
        return l.Freq + (l.FreqEnd - l.Freq) * a;
    }

    /// <summary>Renders a note sequence to one loop: round(beats × 60 / bpm × rate) frames; notes running past the end wrap to the start.</summary>
    public static AudioClip Render(MusicDefinition music, string name = "")
    {
        ArgumentNullException.ThrowIfNull(music);
        music.Validate();
        var tracks = music.Tracks.Select(t => (t, MusicDefinition.ParseNotes(t.Notes))).ToList();
        // Without a set length the loop is as long as its longest track.
        float beats = music.Beats > 0f ? music.Beats : tracks.Max(x => x.Item2.Sum(nt => nt.Beats));
        int rate = music.Rate;
        double spb = 60.0 / music.Bpm;
        int n = Math.Max(1, (int)Math.Round(beats * spb * rate));
        var buf = new float[n];
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            var (track, notes) = tracks[ti];
            var osc = new Oscillator(track.Wave, track.Duty, unchecked(music.Seed * 31 + ti + 1));
            double beat = 0;
            float trackLen = notes.Sum(nt => nt.Beats);
            // Without this, a track of no length would never advance beat and the loop below would
            // not end.
            if (trackLen <= 0f) continue;
            // A shorter track repeats until the loop is full: three one-beat notes in 8 beats
            // start passes at 0, 3 and 6, the last cut after two notes. The small tolerance stops
            // a rounding remainder from starting an extra note at the very end.
            while (beat < beats - 1e-6)
            {
                foreach (var note in notes)
                {
                    if (beat >= beats - 1e-6) break;
                    // Taken from the running beat, not from summed frame counts, so rounding
                    // errors do not build up between tracks.
                    int start = (int)Math.Round(beat * spb * rate);
                    // The gate shortens the sounding part only; beat still moves on by the full
                    // note. One beat at 120 bpm, gate 0.8 and 22050 Hz sounds for 8820 of 11025
                    // frames.
                    int held = (int)Math.Round(note.Beats * track.Gate * spb * rate);
                    foreach (int midi in note.Keys)
                        RenderNote(buf, start, held, rate, track, osc, midi + 12 * track.Octave);
                    beat += note.Beats;
                }
            }
        }
        for (int i = 0; i < n; i++) buf[i] = Math.Clamp(buf[i] * music.Volume, -1f, 1f);
        return new AudioClip(name, buf, 1, rate);
    }

    static void RenderNote(float[] buf, int start, int held, int rate, MusicTrack track, Oscillator osc, int midi)
    {
        if (held <= 0) return;
        float f = MusicDefinition.Frequency(midi);
        // For noise the frequency is the rate of new random levels, so it is raised 16 times: 440
        // becomes 7040, capped at 20000.
        if (track.Wave == Waveform.Noise) f = MathF.Min(20000f, f * 16f);
        float len = held / (float)rate;
        // The keys of a chord share the track's oscillator one after another, so each must start
        // from phase 0 and the start of the noise stream.
        osc.Reset();
        // One-pole smoothing factor; 1 lets the input through when the filter is off. At 22050 Hz
        // a 1000 Hz cut-off gives about 0.25.
        float lpA = track.Lowpass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * track.Lowpass / rate) : 1f;
        float lp = 0f;
        int n = buf.Length;
        for (int i = 0; i < held; i++)
        {
            float t = i / (float)rate;
            float fi = f;
            if (track.Vibrato is { } vib) fi *= 1f + vib.Depth * MathF.Sin(2f * MathF.PI * vib.Freq * t);
            float x = osc.Next(fi / rate, 0f);
            lp += lpA * (x - lp);
            // The modulo folds a note that runs past the end onto the start of the loop.
            buf[(start + i) % n] += lp * track.Envelope.At(t, len) * track.Volume;
        }
    }

    /// <summary>A phase-accumulating oscillator; phase in cycles.</summary>
    sealed class Oscillator(Waveform wave, float duty, int seed)
    {
        double _phase;
        float _held;
        RandomStream _noise = new(seed);
        readonly int _seed = seed;

        public void Reset()
        {
            _phase = 0;
            _noise = new RandomStream(_seed);
        }

        /// <summary>Next sample; step is cycles per sample, offset a phase shift in cycles (frequency modulation).</summary>
        public float Next(float step, float offset)
        {
            // The offset affects this reading only; the stored phase advances by step alone. Floor
            // also brings negative phases into range, -0.25 becoming 0.75.
            double p = _phase + offset;
            p -= Math.Floor(p);
            float ph = (float)p;
            float v;
            switch (wave)
            {
                case Waveform.Sine: v = MathF.Sin(2f * MathF.PI * ph); break;
                case Waveform.Square: v = ph < 0.5f ? 1f : -1f; break;
                case Waveform.Saw: v = 2f * ph - 1f; break;
                case Waveform.Triangle: v = 4f * MathF.Abs(ph - 0.5f) - 1f; break;
                case Waveform.Pulse: v = ph < duty ? 1f : -1f; break;
                // Noise goes by the stored phase, so frequency modulation offsets do not reach it.
                // The test for phase 0 gives the first sample after a reset a new level instead of
                // the one still held.
                default:
                    // white noise at step 0, else a new random level each cycle (sample and hold)
                    if (step <= 0f || _phase + step >= 1.0 || _phase == 0) _held = _noise.Range(-1f, 1f);
                    v = _held;
                    break;
            }
            _phase += step;
            _phase -= Math.Floor(_phase);
            return v;
        }
    }

    /// <summary>Band-passes (in parallel, replacing the dry signal), then the low-pass, then the high-pass.</summary>
    sealed class FilterChain
    {
        readonly SoundLayer _l;
        readonly int _rate;
        readonly Biquad[] _bands;
        float _lp, _hpLow;
        int _sinceUpdate;

        public FilterChain(SoundLayer l, int rate)
        {
            _l = l;
            _rate = rate;
            _bands = (l.Bands ?? new List<BandSettings>()).Select(b => new Biquad(b)).ToArray();
        }

        public float Process(float x, float progress)
        {
            if (_bands.Length > 0)
            {
                // The counter starts at 0 so that the first sample tunes the bands; until then
                // their coefficients are 0 and they would output silence.
                bool update = _sinceUpdate-- <= 0;
                if (update) _sinceUpdate = 32; // sweeping centres move slowly; coefficients every 32 samples suffice
                float sum = 0f;
                foreach (var b in _bands)
                {
                    if (update) b.Tune(progress, _rate);
                    sum += b.Process(x);
                }
                x = sum;
            }
            if (_l.Lowpass > 0f)
            {
                // Sweeps by ratio: 4000 to 1000 Hz passes 2000 halfway.
                float fc = _l.LowpassEnd > 0f ? _l.Lowpass * MathF.Pow(_l.LowpassEnd / _l.Lowpass, progress) : _l.Lowpass;
                float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(fc, _rate * 0.45f) / _rate);
                _lp += a * (x - _lp);
                x = _lp;
            }
            if (_l.Highpass > 0f)
            {
                // The high-pass is the input minus its own low-passed copy, so a constant level
                // decays to 0.
                float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(_l.Highpass, _rate * 0.45f) / _rate);
                _hpLow += a * (x - _hpLow);
                x -= _hpLow;
            }
            return x;
        }
    }

    /// <summary>Band-pass biquad with 0 dB peak (the cookbook form).</summary>
    sealed class Biquad(BandSettings s)
    {
        float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void Tune(float progress, int rate)
        {
            float f = s.FreqEnd > 0f ? s.Freq * MathF.Pow(s.FreqEnd / s.Freq, progress) : s.Freq;
            // Keeps the centre below half the sample rate, so the sine below stays positive and
            // the filter stable.
            f = MathF.Min(f, rate * 0.45f);
            float w = 2f * MathF.PI * f / rate;
            float alpha = MathF.Sin(w) / (2f * s.Q);
            float a0 = 1f + alpha;
            // Dividing by a0 here spares Process that step. Past samples are left alone, so
            // retuning does not restart the filter.
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            // The middle input coefficient of this band-pass is 0, so _x1 has no term. Gain is
            // applied on return and kept out of the feedback.
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y * s.Gain;
        }
    }
}
