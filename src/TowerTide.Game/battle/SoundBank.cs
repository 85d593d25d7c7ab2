/*
 * Turns short recipes into sample arrays. Get hands out one AudioClip per name, and reading its
 * samples runs the maker that the table holds for it. A maker opens a Buffer, lets the voices (Fm,
 * Add, Drop, Noise, Whoosh) sum their samples into it at given start times, and calls Finish last,
 * which scales the mix and wraps it in a clip. Times are in seconds, pitches in Hz, and Note turns
 * note numbers into Hz. The clip table is the shared state that changes, and a lock guards it.
 */
namespace TowerTide.Game;

/// <summary>
/// Every sound of the game, made here from oscillators, noise and envelopes (no sound files):
/// the nine battle effects the settings name and the music loop. Each is made once, on first use.
/// </summary>
public static class SoundBank
{
    public const int EffectRate = 44100;
    /// <summary>
    /// The rate sets the number of samples: the 24-second loop takes 768,000 at this rate, where
    /// 44100 would take 1,058,400.
    /// </summary>
    public const int MusicRate = 32000;

    /// <summary>
    /// Holds the methods, not their results, so building the table makes no sound. The rate stands
    /// beside each maker because Get must give it to the clip before any sample exists. Names are
    /// case-sensitive.
    /// </summary>
    static readonly Dictionary<string, (Func<AudioClip> make, int rate)> makers = new(StringComparer.Ordinal)
    {
        ["click"] = (Click, EffectRate),
        ["hit"] = (Hit, EffectRate),
        ["attack"] = (Attack, EffectRate),
        ["soldier"] = (Soldier, EffectRate),
        ["flag"] = (Flag, EffectRate),
        ["explosion"] = (Explosion, EffectRate),
        ["celebrate"] = (Celebrate, EffectRate),
        ["win"] = (Win, EffectRate),
        ["lose"] = (Lose, EffectRate),
        ["music"] = (MakeMusic, MusicRate),
    };

    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => makers.Keys;

    public static bool Has(string name) => makers.ContainsKey(name);

    /// <summary>
    /// The clip of that name, or null when the game makes no such sound. Its samples are made when first
    /// read (a headless battle, which plays nothing, never makes them).
    /// </summary>
    public static AudioClip? Get(string name)
    {
        // Looking up and storing under one lock gives two threads that ask for the same name the
        // same clip. The lambda below is only stored here, so Get itself does no synthesis.
        lock (made)
        {
            if (made.TryGetValue(name, out var c)) return c;
            if (!makers.TryGetValue(name, out var maker)) return null;
            c = new AudioClip(name, () =>
            {
                var clip = maker.make();
                // A clip announced at one rate and made at another would play at the wrong pitch
                // and speed. The mismatch shows when the samples are read, not when Get is called.
                if (clip.sampleRate != maker.rate) throw new InvalidOperationException($"sound \"{name}\" is made at {clip.sampleRate} Hz, not {maker.rate}");
                return clip.samples;
            }, maker.rate);
            made[name] = c;
            return c;
        }
    }

    /// <summary>Makes every clip's samples now, on the calling thread (a host warms them up off the main thread).</summary>
    public static void MakeAll()
    {
        // The names come from the table itself, so Get cannot return null here. Reading samples is
        // what forces the work; the value is dropped.
        foreach (var name in makers.Keys) _ = Get(name)!.samples;
    }

    /// <summary>The music loop.</summary>
    public static AudioClip Music => Get("music")!;

    // ---- building blocks ----

    sealed class Buffer
    {
        public readonly float[] s;
        public readonly int rate;
        /// <summary>
        /// When true, the end of the buffer joins its start: late tails land at the beginning and
        /// Finish leaves out the fades.
        /// </summary>
        public readonly bool wrap;
        public Buffer(float seconds, int rate, bool wrap = false)
        {
            this.rate = rate; this.wrap = wrap;
            s = new float[(int)(seconds * rate)];
        }

        public void Add(int i, float v)
        {
            // The remainder is taken twice because % keeps the sign of a negative index: in
            // 768,000 samples, -1 becomes 767,999. Without wrap, samples outside the buffer are
            // dropped, so a voice may overrun the end.
            if (wrap) s[((i % s.Length) + s.Length) % s.Length] += v;
            else if (i >= 0 && i < s.Length) s[i] += v;
        }

        /// <summary>
        /// Scales the loudest sample to peak, so the amp values in a recipe only balance its voices
        /// against each other. With a maximum of 1.5 and a peak of 0.6, each sample is multiplied
        /// by 0.4. A silent buffer skips this, as it would divide by zero.
        /// </summary>
        public AudioClip Finish(string name, float peak)
        {
            float max = 0;
            foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
            if (max > 0)
            {
                float k = peak / max;
                for (int i = 0; i < s.Length; i++) s[i] *= k;
            }
            // A looping buffer must not fade, or the music would dip to silence at each repeat.
            if (!wrap)
            {
                // short fades so no clip starts or ends with a click
                int f = Math.Min(s.Length / 4, rate / 500);
                // At 44100 Hz the fade is 88 samples, about 2 ms, and the outermost samples become
                // exactly zero. The quarter-length cap keeps the two fades from meeting in a tiny
                // buffer.
                for (int i = 0; i < f; i++) { float g = i / (float)f; s[i] *= g; s[^(i + 1)] *= g; }
            }
            return new AudioClip(name, s, rate);
        }
    }

    /// <summary>Attack, then exponential decay with time constant <paramref name="tau"/>, cut at <paramref name="length"/>.</summary>
    static float Env(double t, double attack, double tau, double length)
    {
        if (t < 0 || t > length) return 0;
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        // The last stretch runs straight down to zero, so a note cut before it has decayed does
        // not click. It takes 0.03 s, or a fifth of notes shorter than 0.15 s: 0.012 s for a 0.06
        // s note.
        double release = Math.Min(0.03, length * 0.2);
        double r = t > length - release ? (length - t) / release : 1;
        // Decay is counted from the end of the attack, so the level reaches 1 there and falls to
        // about 37% tau seconds later, unless the release has begun.
        return (float)(a * Math.Exp(-Math.Max(0, t - attack) / tau) * r);
    }

    /// <summary>An FM voice: carrier f, modulator ratio × f, index decaying with the note.</summary>
    static void Fm(Buffer b, double start, double length, double f, float amp, double ratio, double index,
        double attack = 0.005, double tau = 0.3, double indexTau = 0.2, double vibrato = 0)
    {
        int i0 = (int)(start * b.rate), n = (int)(length * b.rate);
        // Phases are summed step by step because vibrato changes the pitch; computing them as
        // frequency times t would bend the pitch wrongly.
        double phase = 0, mphase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)b.rate;
            // Vibrato is a share of the pitch, swinging 5.5 times a second and growing over the
            // first 0.3 s: 0.004 means up to 0.4% either way.
            double fv = f * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3));
            double idx = index * Math.Exp(-t / indexTau);
            mphase += 2 * Math.PI * fv * ratio / b.rate;
            phase += 2 * Math.PI * fv / b.rate;
            b.Add(i0 + k, amp * Env(t, attack, tau, length) * (float)Math.Sin(phase + idx * Math.Sin(mphase)));
        }
    }

    /// <summary>An additive voice: harmonics with falling weights, soft attack.</summary>
    static void Add(Buffer b, double start, double length, double f, float amp, float[] harmonics,
        double attack = 0.01, double tau = 1.0, double detune = 0)
    {
        int i0 = (int)(start * b.rate), n = (int)(length * b.rate);
        for (int h = 0; h < harmonics.Length; h++)
        {
            double fh = f * (h + 1) * (1 + detune * (h % 2 == 0 ? 1 : -1));
            // Tones above half the sample rate would fold back as false pitches, so harmonics stop
            // a little below it: about 14,545 Hz for music at 32000.
            if (fh > b.rate / 2.2) break;
            double w = 2 * Math.PI * fh / b.rate;
            for (int k = 0; k < n; k++)
            {
                double t = k / (double)b.rate;
                b.Add(i0 + k, amp * harmonics[h] * Env(t, attack, tau, length) * (float)Math.Sin(w * k));
            }
        }
    }

    /// <summary>A sine whose pitch falls from f0 to f1 (drums, booms).</summary>
    static void Drop(Buffer b, double start, double length, double f0, double f1, float amp, double tau)
    {
        int i0 = (int)(start * b.rate), n = (int)(length * b.rate);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)b.rate;
            // The fall has a time constant of 30% of the length, so it ends close to f1 but not on
            // it: 140 to 60 Hz finishes near 63.
            double f = f1 + (f0 - f1) * Math.Exp(-t / (length * 0.3));
            phase += 2 * Math.PI * f / b.rate;
            b.Add(i0 + k, amp * Env(t, 0.002, tau, length) * (float)Math.Sin(phase));
        }
    }

    /// <summary>Noise through a low-pass whose cut-off moves from c0 to c1 Hz; fixed seed, so every run sounds alike.</summary>
    static void Noise(Buffer b, double start, double length, float amp, double c0, double c1, double attack, double tau, int seed)
    {
        var rnd = new Random(seed);
        int i0 = (int)(start * b.rate), n = (int)(length * b.rate);
        double y1 = 0, y2 = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)b.rate;
            double c = c0 + (c1 - c0) * (t / length);
            // Smoothing factor for the present cut-off, worked out anew each sample because the
            // cut-off moves: 2500 Hz at 44100 gives about 0.3. The two smoothing steps in a row
            // cut the highs more steeply than one.
            double a = 1 - Math.Exp(-2 * Math.PI * c / b.rate);
            double x = rnd.NextDouble() * 2 - 1;
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            b.Add(i0 + k, amp * Env(t, attack, tau, length) * (float)(y2 * 3));
        }
    }

    /// <summary>Noise through a swept band-pass (a whoosh).</summary>
    static void Whoosh(Buffer b, double start, double length, float amp, double c0, double c1, int seed)
    {
        var rnd = new Random(seed);
        int i0 = (int)(start * b.rate), n = (int)(length * b.rate);
        double low = 0, band = 0, q = 0.35;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)b.rate;
            // The sweep moves by equal ratios, so 500 to 3500 Hz passes about 1323 halfway. Both
            // ends must be above zero.
            double c = c0 * Math.Pow(c1 / c0, t / length);
            double f = 2 * Math.Sin(Math.PI * c / b.rate);
            double x = rnd.NextDouble() * 2 - 1;
            // Each step uses the value just updated before it, so the order of low, high and band
            // is part of the filter. It is stable only while f stays small enough; 3500 Hz gives
            // about 0.49.
            low += f * band;
            double high = x - low - q * band;
            band += f * high;
            // A half sine, squared below, is zero at both ends and full in the middle, so Env is
            // not needed.
            double env = Math.Sin(Math.PI * Math.Min(1, t / length));
            b.Add(i0 + k, amp * (float)(band * env * env));
        }
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the pitch: 81 gives 880, 60 about 261.6.
    /// </summary>
    static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    static readonly float[] Warm = { 1f, 0.45f, 0.22f, 0.12f, 0.06f };
    static readonly float[] Soft = { 1f, 0.2f, 0.08f };
    /// <summary>
    /// Entry h weighs harmonic h + 1, so the zeros leave only the odd harmonics, which gives a
    /// hollow tone.
    /// </summary>
    static readonly float[] Reed = { 1f, 0.0f, 0.33f, 0.0f, 0.2f, 0.0f, 0.12f };

    // ---- the effects ----

    static AudioClip Click()
    {
        var b = new Buffer(0.07f, EffectRate);
        Fm(b, 0, 0.06, 1760, 0.7f, 2, 1.2, 0.001, 0.012, 0.01);
        Fm(b, 0, 0.06, 880, 0.4f, 1, 0.5, 0.001, 0.02, 0.02);
        return b.Finish("click", 0.6f);
    }

    static AudioClip Hit()
    {
        var b = new Buffer(0.45f, EffectRate);
        // Ratios that are not whole numbers put the overtones off the harmonic series, so the hit
        // rings like metal rather than a note.
        Fm(b, 0, 0.42, 523, 0.8f, 1.41, 3.5, 0.001, 0.09, 0.05);
        Fm(b, 0, 0.42, 1108, 0.35f, 1.73, 2, 0.001, 0.06, 0.04);
        Noise(b, 0, 0.12, 0.5f, 5000, 1500, 0.001, 0.025, 11);
        return b.Finish("hit", 0.75f);
    }

    static AudioClip Attack()
    {
        var b = new Buffer(0.55f, EffectRate);
        Whoosh(b, 0, 0.3, 1.0f, 500, 3500, 21);
        // The blow starts at 0.26 s, while the 0.3 s whoosh is dying away, so the two join without
        // a gap.
        Fm(b, 0.26, 0.28, 740, 0.6f, 1.52, 3, 0.001, 0.07, 0.04);
        Noise(b, 0.26, 0.1, 0.3f, 6000, 2000, 0.001, 0.02, 22);
        return b.Finish("attack", 0.7f);
    }

    static AudioClip Soldier()
    {
        var b = new Buffer(1.0f, EffectRate);
        for (int step = 0; step < 4; step++)
        {
            double t = step * 0.23;
            float accent = step % 2 == 0 ? 1f : 0.75f;
            Drop(b, t, 0.18, 140, 60, 0.9f * accent, 0.05);
            // A seed for each step (30 to 33) keeps the four footfalls from sharing the same
            // noise.
            Noise(b, t, 0.1, 0.45f * accent, 1800, 600, 0.001, 0.025, 30 + step);
        }
        return b.Finish("soldier", 0.65f);
    }

    static AudioClip Flag()
    {
        var b = new Buffer(0.75f, EffectRate);
        Fm(b, 0, 0.45, Note(76), 0.6f, 2, 1.4, 0.003, 0.18, 0.1);
        Fm(b, 0.12, 0.6, Note(83), 0.6f, 2, 1.4, 0.003, 0.25, 0.12);
        Whoosh(b, 0, 0.25, 0.25f, 800, 2500, 41);
        return b.Finish("flag", 0.6f);
    }

    static AudioClip Explosion()
    {
        var b = new Buffer(1.6f, EffectRate);
        Noise(b, 0, 1.55, 1.0f, 2500, 150, 0.004, 0.35, 51);
        Drop(b, 0, 1.2, 110, 32, 0.9f, 0.35);
        Noise(b, 0.05, 0.6, 0.35f, 6000, 800, 0.01, 0.15, 52);
        // Squashes loud samples more than quiet ones: 0.2 becomes about 0.31 but 2.0 only about
        // 1.0. It must come before Finish, which then sets the final peak.
        for (int i = 0; i < b.s.Length; i++) b.s[i] = MathF.Tanh(b.s[i] * 1.6f);
        return b.Finish("explosion", 0.85f);
    }

    static AudioClip Celebrate()
    {
        var b = new Buffer(1.5f, EffectRate);
        int[] notes = { 84, 88, 91, 96, 100 };
        for (int i = 0; i < notes.Length; i++)
            Fm(b, i * 0.07, 1.0, Note(notes[i]), 0.45f, 3.01, 1.6, 0.002, 0.3, 0.15);
        foreach (var m in new[] { 84, 88, 91 })
            Fm(b, 0.4, 1.05, Note(m), 0.25f, 2, 0.8, 0.01, 0.45, 0.3);
        return b.Finish("celebrate", 0.6f);
    }

    static AudioClip Win()
    {
        var b = new Buffer(2.6f, EffectRate);
        int[] run = { 67, 72, 76 };
        for (int i = 0; i < run.Length; i++)
            Fm(b, i * 0.15, 0.22, Note(run[i]), 0.6f, 1, 2.2, 0.01, 0.25, 0.15);
        // Starts where a fourth note of the run would fall (3 × 0.15 s) and ends at 0.8 s, just as
        // the chord enters.
        Fm(b, 0.45, 0.35, Note(79), 0.6f, 1, 2.2, 0.01, 0.3, 0.15);
        foreach (var m in new[] { 72, 76, 79, 84 })
            Fm(b, 0.8, 1.75, Note(m), 0.4f, 1, 1.8, 0.02, 0.9, 0.5, 0.004);
        Add(b, 0.8, 1.75, Note(48), 0.45f, Warm, 0.01, 0.7);
        Drop(b, 0.8, 0.4, 120, 55, 0.5f, 0.1);
        return b.Finish("win", 0.75f);
    }

    static AudioClip Lose()
    {
        var b = new Buffer(2.7f, EffectRate);
        int[] fall = { 67, 66, 65 };
        for (int i = 0; i < fall.Length; i++)
            Add(b, i * 0.42, 0.45, Note(fall[i]), 0.5f, Reed, 0.03, 0.5);
        // Enters at 3 × 0.42 s, one half step below the last falling note, and is held with a slow
        // vibrato.
        Fm(b, 1.26, 1.4, Note(64), 0.5f, 1, 1.2, 0.04, 0.8, 0.6, 0.012);
        Add(b, 1.26, 1.4, Note(40), 0.35f, Soft, 0.05, 0.8);
        return b.Finish("lose", 0.65f);
    }

    // ---- the music: eight bars at 80 beats a minute, I-vi-IV-V-I-vi-ii-V in C, looping without a seam ----

    static AudioClip MakeMusic()
    {
        const double beat = 0.75;
        const int bars = 8;
        // Exactly eight bars, 24 s, so the beat carries on across the join. chords and roots need
        // one entry per bar, and tune four.
        var b = new Buffer((float)(bars * 4 * beat), MusicRate, wrap: true);
        int[][] chords =
        {
            new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
            new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 50, 53, 57 }, new[] { 55, 59, 62 },
        };
        int[] roots = { 48, 45, 41, 43, 48, 45, 38, 43 };
        // a short tune over the pentatonic scale; 0 is a rest; one entry per beat
        int[] tune =
        {
            76, 0, 79, 76,   74, 72, 0, 69,   72, 0, 74, 72,   71, 0, 67, 0,
            76, 79, 81, 79,  76, 0, 72, 74,   74, 0, 72, 69,   71, 74, 0, 0,
        };

        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            // Each chord lasts 3.6 s in a 3 s bar, so it fades under the next one's slow attack;
            // the last bar's extra 0.6 s wraps onto the first.
            foreach (var m in chords[bar])
                Add(b, t0, 4 * beat + 0.6, Note(m), 0.11f, Soft, 0.5, 4.0, 0.002);
            Add(b, t0, 1.6 * beat, Note(roots[bar]), 0.32f, Warm, 0.01, 0.6);
            Add(b, t0 + 2 * beat, 1.6 * beat, Note(roots[bar] + (bar % 2 == 0 ? 7 : 12)), 0.25f, Warm, 0.01, 0.6);
            // plucked broken chord on the eighths
            for (int e = 0; e < 8; e++)
            {
                // Cycles through the three chord notes, an octave up in the second half: the first
                // bar plays 60, 64, 67, 60, 76, 79, 72, 76.
                int m = chords[bar][e % 3] + (e >= 4 ? 12 : 0);
                Fm(b, t0 + e * beat / 2, 0.7, Note(m), 0.08f, 2, 1.0, 0.003, 0.22, 0.08);
            }
            for (int k = 0; k < 4; k++)
            {
                int m = tune[bar * 4 + k];
                // A rest must be skipped, since Note(0) would add a rumble of about 8 Hz.
                if (m == 0) continue;
                Fm(b, t0 + k * beat, 1.1 * beat, Note(m), 0.16f, 1, 0.9, 0.02, 0.5, 0.3, 0.003);
            }
        }
        return b.Finish("music", 0.55f);
    }
}
