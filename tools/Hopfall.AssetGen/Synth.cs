/*
 * Renders each sound as a float array of samples and carries it through to a 16-bit WAV file.
 * Instrument methods build one note or drum hit sample by sample from the oscillators and
 * envelopes; AddAt or AddWrapped mixes such voices into a longer buffer; the filters, Fade and
 * Reverb shape it; Normalise sets its level, and WriteWav stores it. They share one piece of
 * state, Rate, which turns seconds into samples and sets filter coefficients, so a clip must be
 * rendered, measured and written under the same Rate. Filters, fades and mixers change the buffer
 * they are given, while Reverb returns a new one.
 */
namespace Hopfall.AssetGen;

/// <summary>Small synthesis kit: oscillators, envelopes, filters, drums and a reverb, at 22050 Hz unless a block asks for another rate.</summary>
static class Synth
{
    public const int BaseRate = 22050;
    /// <summary>
    /// Shared by the whole process and read afresh by every method that needs it: a change halfway
    /// through a clip would alter its pitch, timing and file header.
    /// </summary>
    public static int Rate { get; private set; } = BaseRate;

    /// <summary>Renders at another sample rate until the returned scope ends.</summary>
    public static IDisposable AtRate(int rate)
    {
        // The old rate is kept in the closure, so nested scopes unwind correctly as long as they
        // are disposed innermost first. The new rate applies from the call itself, not from the
        // first render.
        var before = Rate;
        Rate = rate;
        return new Scope(() => Rate = before);
    }

    sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }
    const double TwoPi = Math.PI * 2;

    /// <summary>
    /// Rounds to the nearest sample, so the same length gives different counts at different rates:
    /// N(0.02) is 441 at 22050 Hz and 882 at 44100 Hz.
    /// </summary>
    public static int N(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; twelve notes double the frequency, so 84 gives 440
    /// * 2^(15/12), about 1046.5 Hz.
    /// </summary>
    public static double MidiHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Band-limited additive wave: harmonics k with amplitude weight(k), stopping below Nyquist.</summary>
    public static double Additive(double phase, double freq, Func<int, double> weight, int maxHarm = 24)
    {
        var v = 0.0;
        // Stopping at 0.45 of the rate keeps harmonics from folding back as false tones. Square at
        // 1319 Hz and 22050 Hz has a limit of 9922.5 Hz, so harmonics 1, 3, 5 and 7 sound and the
        // ninth (11871 Hz) is cut. The phase alone sets the pitch; freq only decides where the
        // series ends.
        for (var k = 1; k <= maxHarm && k * freq < Rate * 0.45; k++)
        {
            var w = weight(k);
            if (w != 0) v += w * Math.Sin(phase * k);
        }
        return v;
    }

    public static double Saw(double ph, double f) => Additive(ph, f, k => 0.6 / k);
    public static double Square(double ph, double f) => Additive(ph, f, k => k % 2 == 1 ? 0.8 / k : 0);
    /// <summary>
    /// Odd harmonics fall with the square of k and alternate in sign (k = 1 plus, 3 minus, 5 plus),
    /// which is what makes the wave a triangle. They fade so fast that nine are enough.
    /// </summary>
    public static double Tri(double ph, double f) => Additive(ph, f, k => k % 2 == 1 ? 0.8 / (k * k) * (((k - 1) / 2) % 2 == 0 ? 1 : -1) : 0, 9);

    /// <summary>Attack-decay-sustain-release; <paramref name="t"/> from note start, <paramref name="len"/> held length.</summary>
    public static double Adsr(double t, double len, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double v;
        if (t < a) v = t / a;
        else if (t < a + d) v = 1 - (1 - s) * (t - a) / d;
        else v = s;
        if (t > len)
        {
            var rel = (t - len) / r;
            if (rel >= 1) return 0;
            // Release starts from the level reached at len, not from the sustain level, so a note
            // let go early doesn't jump. With a = 0.012, d = 0.12, s = 0.6 and len = 0.05 that
            // level is 1 - 0.4 * 0.038 / 0.12, about 0.87.
            var atRelease = len < a ? len / a : len < a + d ? 1 - (1 - s) * (len - a) / d : s;
            v = atRelease * (1 - rel);
        }
        return v;
    }

    /// <summary>
    /// Linear rise to 1 over the attack, then exponential decay with no end of its own: the
    /// caller's buffer length or a fade must finish it. Negative t gives 0, so a delayed hit can
    /// pass t minus its offset.
    /// </summary>
    public static double Perc(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Adds a rendered voice into a circular buffer so that tails wrap round to the start.</summary>
    public static void AddWrapped(float[] buf, int start, float[] voice, float gain)
    {
        var n = buf.Length;
        for (var i = 0; i < voice.Length; i++)
        {
            var j = (start + i) % n;
            // The remainder of a negative number is negative in C#, so a voice starting before 0
            // is moved up to land at the end of the loop. A voice longer than the buffer wraps
            // more than once and adds to itself.
            if (j < 0) j += n;
            buf[j] += voice[i] * gain;
        }
    }

    public static void AddAt(float[] buf, int start, float[] voice, float gain)
    {
        // Whatever falls outside the buffer is dropped, at either end. StarChime relies on this:
        // its bell runs 1.5 s but is cut at the end of a 0.75 s clip.
        for (var i = 0; i < voice.Length && start + i < buf.Length; i++)
            if (start + i >= 0) buf[start + i] += voice[i] * gain;
    }

    // ---- instruments: each returns one note, its tail included ----

    public static float[] Pluck(double freq, double len, int seed, double bright = 0.5, double decay = 0.996)
    {
        // Karplus-Strong string with a soft pick.
        var rnd = new Random(seed);
        // The decay is given per sample at the base rate; the string rings as long at any rate.
        decay = Math.Pow(decay, BaseRate / (double)Rate);
        // The ring's length sets the pitch, rounded to whole samples: 440 Hz at 22050 Hz gives 50.
        // Two is the least that still has a neighbour to average with.
        var period = Math.Max(2, (int)Math.Round(Rate / freq));
        var ring = new double[period];
        for (var i = 0; i < period; i++) ring[i] = rnd.NextDouble() * 2 - 1;
        // Each pass blends every sample with its neighbour to dull the initial noise. At bright =
        // 0.5 the result is 0.75 of the sample plus 0.25 of the next; at 1 the noise is left as it
        // was.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < period; i++) ring[i] = 0.5 * (ring[i] + ring[(i + 1) % period]) * (1 - bright) + ring[i] * bright;
        var total = N(len + 0.6);
        var o = new float[total];
        var idx = 0;
        for (var i = 0; i < total; i++)
        {
            var next = (idx + 1) % period;
            var v = ring[idx];
            // Averaging with the next sample, which still holds its value from the previous trip,
            // removes a little treble on each trip round the ring. That is why the string starts
            // bright and mellows.
            ring[idx] = decay * 0.5 * (ring[idx] + ring[next]);
            idx = next;
            var t = i / (double)Rate;
            var damp = t > len ? Math.Exp(-(t - len) / 0.08) : 1;
            o[i] = (float)(v * damp);
        }
        Fade(o, 0.002, 0.01);
        return o;
    }

    public static float[] Lead(double freq, double len, double vib = 0.004, double cutoff = 3500, bool square = true)
    {
        // The extra 0.25 s holds the 0.12 s release and leaves the low-pass time to settle.
        // Shortening it below the release would cut the note off with a click.
        var total = N(len + 0.25);
        var o = new float[total];
        var ph = 0.0;
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)Rate;
            var f = freq * (1 + vib * Math.Sin(TwoPi * 5.5 * t) * Math.Min(1, t / 0.25));
            // Phase is summed step by step because the vibrato moves f; computing it as f * t
            // would make the phase jump about as the note goes on.
            ph += TwoPi * f / Rate;
            var w = square ? Additive(ph, f, k => k % 2 == 1 ? 1.0 / k : 0.18 / k, 12) : Saw(ph, f);
            o[i] = (float)(w * Adsr(t, len, 0.012, 0.12, 0.6, 0.12));
        }
        LowPass(o, cutoff);
        return o;
    }

    public static float[] Mallet(double freq, double len, double decay = 0.35)
    {
        // Four decay times bring the body down to about 2%, and the closing fade takes it to zero.
        // A short len therefore doesn't shorten the ring: len 0.4 with decay 0.16 still gives 0.64
        // s.
        var total = N(Math.Max(len, decay * 4));
        var o = new float[total];
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)Rate;
            var body = Math.Sin(TwoPi * freq * t) * Math.Exp(-t / decay);
            var over = freq * 3.98 < Rate * 0.45 ? 0.35 * Math.Sin(TwoPi * freq * 3.98 * t) * Math.Exp(-t / (decay * 0.18)) : 0;
            // Overtones beyond the 0.45 limit are left out. At 22050 Hz, note 84 (1046.5 Hz) keeps
            // this one at about 9523 Hz, while note 88 (1318.5 Hz) would put it near 11998 Hz and
            // loses it.
            var over2 = freq * 9.1 < Rate * 0.45 ? 0.12 * Math.Sin(TwoPi * freq * 9.1 * t) * Math.Exp(-t / (decay * 0.06)) : 0;
            o[i] = (float)((body + over + over2) * Math.Min(1, t / 0.002));
        }
        Fade(o, 0.001, 0.02);
        return o;
    }

    public static float[] Bell(double freq, double len)
    {
        // Additive glockenspiel: a few partials, each dying faster the higher it is; none above Nyquist.
        (double ratio, double amp, double decay)[] partials = { (1, 1, 0.9), (2, 0.45, 0.5), (3.01, 0.18, 0.3), (4.17, 0.22, 0.18), (5.43, 0.1, 0.1) };
        var total = N(len + 1.2);
        var o = new float[total];
        foreach (var (ratio, amp, decay) in partials)
        {
            var f = freq * ratio;
            // Note 96 (2093 Hz) at 22050 Hz keeps four partials; the fifth, near 11365 Hz, is
            // skipped.
            if (f > Rate * 0.45) continue;
            for (var i = 0; i < total; i++)
            {
                var t = i / (double)Rate;
                o[i] += (float)(amp * Math.Sin(TwoPi * f * t) * Math.Exp(-t / decay) * Math.Min(1, t / 0.002));
            }
        }
        Fade(o, 0.001, 0.05);
        return o;
    }

    public static float[] Pad(double freq, double len, double cutoff = 1800)
    {
        var total = N(len + 0.6);
        var o = new float[total];
        double p1 = 0, p2 = 0, p3 = 0;
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)Rate;
            // Two saws 0.3% sharp and flat drift against each other, beating about 2.6 times a
            // second at 440 Hz, over a sine an octave below. Each needs its own running phase.
            p1 += TwoPi * freq * 1.003 / Rate; p2 += TwoPi * freq * 0.997 / Rate; p3 += TwoPi * freq * 0.5 / Rate;
            var w = 0.45 * Saw(p1, freq) + 0.45 * Saw(p2, freq) + 0.35 * Math.Sin(p3);
            o[i] = (float)(w * Adsr(t, len, 0.25, 0.3, 0.75, 0.5));
        }
        LowPass(o, cutoff);
        return o;
    }

    public static float[] Bass(double freq, double len)
    {
        var total = N(len + 0.08);
        var o = new float[total];
        var ph = 0.0;
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)Rate;
            ph += TwoPi * freq / Rate;
            // The phase is multiplied rather than kept separately, so the triangle an octave up
            // and the third harmonic stay locked to the fundamental.
            var w = 0.75 * Math.Sin(ph) + 0.35 * Tri(ph * 2, freq * 2) + 0.12 * Math.Sin(ph * 3);
            o[i] = (float)(w * Adsr(t, len, 0.005, 0.15, 0.55, 0.06));
        }
        LowPass(o, 900);
        return o;
    }

    public static float[] Kick()
    {
        var o = new float[N(0.35)];
        var ph = 0.0;
        for (var i = 0; i < o.Length; i++)
        {
            var t = i / (double)Rate;
            // Pitch drops from 158 Hz towards 48 Hz, and the summed phase keeps the sweep smooth.
            var f = 48 + 110 * Math.Exp(-t / 0.035);
            ph += TwoPi * f / Rate;
            o[i] = (float)(Math.Sin(ph) * Math.Exp(-t / 0.13) + 0.25 * Math.Exp(-t / 0.004));
        }
        Fade(o, 0.0005, 0.02);
        return o;
    }

    public static float[] Snare(int seed)
    {
        var rnd = new Random(seed);
        var o = new float[N(0.25)];
        double lp = 0;
        for (var i = 0; i < o.Length; i++)
        {
            var t = i / (double)Rate;
            var n = rnd.NextDouble() * 2 - 1;
            lp += 0.35 * (n - lp);
            // Noise less its own low-passed copy leaves the upper part, the rattle over the 190 Hz
            // tone.
            var noise = (n - lp) * Math.Exp(-t / 0.07);
            var tone = Math.Sin(TwoPi * 190 * t) * Math.Exp(-t / 0.05);
            o[i] = (float)(0.75 * noise + 0.45 * tone);
        }
        Fade(o, 0.0005, 0.02);
        return o;
    }

    public static float[] Hat(int seed, double decay = 0.03)
    {
        var rnd = new Random(seed);
        var o = new float[N(decay * 5)];
        double prev = 0;
        for (var i = 0; i < o.Length; i++)
        {
            var t = i / (double)Rate;
            var n = rnd.NextDouble() * 2 - 1;
            // The difference between neighbouring noise samples favours treble. It can reach 2 in
            // size, hence the 0.5 below.
            var hp = n - prev;
            prev = n;
            o[i] = (float)(hp * 0.5 * Math.Exp(-t / decay));
        }
        Fade(o, 0.0005, 0.005);
        return o;
    }

    public static float[] Clap(int seed)
    {
        var rnd = new Random(seed);
        var o = new float[N(0.25)];
        double lp = 0, bp = 0;
        for (var i = 0; i < o.Length; i++)
        {
            var t = i / (double)Rate;
            var n = rnd.NextDouble() * 2 - 1;
            lp += 0.5 * (n - lp);
            bp += 0.3 * ((n - lp) - bp);
            var env = 0.0;
            // Three 10 ms bursts, 12 ms apart, sound like several hands. Taking the largest
            // instead of the sum keeps the envelope at 1 or less, and the tail after 30 ms takes
            // over once it is louder.
            foreach (var off in new[] { 0.0, 0.012, 0.024 }) if (t >= off) env = Math.Max(env, Math.Exp(-(t - off) / 0.01));
            env = Math.Max(env, t > 0.03 ? 0.6 * Math.Exp(-(t - 0.03) / 0.07) : 0);
            o[i] = (float)(bp * env * 1.6);
        }
        return o;
    }

    // ---- processing ----

    public static void LowPass(float[] x, double cutoff)
    {
        // Two cascaded one-pole stages: gentle 12 dB/octave.
        var a = 1 - Math.Exp(-TwoPi * cutoff / Rate);
        // Both stages start from silence, so the first samples are pulled down while they settle.
        // A loop would hear that at its seam, which is why Scrape filters two copies and keeps the
        // second.
        double s1 = 0, s2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            s1 += a * (x[i] - s1);
            s2 += a * (s1 - s2);
            x[i] = (float)s2;
        }
    }

    public static void HighPass(float[] x, double cutoff)
    {
        // The low-passed signal is subtracted from the input, leaving what lies above the cutoff;
        // being a single stage, it is gentler than LowPass.
        var a = 1 - Math.Exp(-TwoPi * cutoff / Rate);
        double lp = 0;
        for (var i = 0; i < x.Length; i++)
        {
            lp += a * (x[i] - lp);
            x[i] = (float)(x[i] - lp);
        }
    }

    public static void Fade(float[] x, double inSec, double outSec)
    {
        // At least one sample per ramp avoids dividing by zero, and means the first and last
        // samples become exactly 0 even for a fade of 0 s. In a buffer shorter than the ramps,
        // both act on the same samples.
        var ni = Math.Max(1, N(inSec)); var no = Math.Max(1, N(outSec));
        for (var i = 0; i < ni && i < x.Length; i++) x[i] *= i / (float)ni;
        for (var i = 0; i < no && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)no;
    }

    /// <summary>Schroeder reverb (four combs, two all-passes), mixed in. With <paramref name="circular"/>
    /// the buffer is run twice and the second pass kept, so the tail of the end flows into the start.</summary>
    public static float[] Reverb(float[] x, double wet, double room = 0.8, bool circular = false, int spread = 0)
    {
        // Delays are tuned at the base rate and keep their times at any rate; a spread gives a second, uncorrelated room (the other ear).
        var k0 = Rate / (double)BaseRate;
        var combs = new[] { 557, 593, 641, 677 }.Select(d => (int)Math.Round((d + spread) * k0)).ToArray();
        // The spread is divided as an integer, so a spread of 23 lengthens the combs by 23 and
        // these by 7, before scaling to the rate.
        var alls = new[] { 277, 219 }.Select(d => (int)Math.Round((d + spread / 3) * k0)).ToArray();
        var cb = combs.Select(d => new double[d]).ToArray();
        var ci = new int[combs.Length];
        var cf = new double[combs.Length];
        var ab = alls.Select(d => new double[d]).ToArray();
        var ai = new int[alls.Length];
        var outp = new float[x.Length];
        var passes = circular ? 2 : 1;
        // The delay lines are not cleared between passes: the first fills them with the tail, and
        // the second overwrites all the output. Without circular, the tail stops at the buffer's
        // end, so the clip needs quiet room there.
        for (var pass = 0; pass < passes; pass++)
            for (var n = 0; n < x.Length; n++)
            {
                var input = x[n] * 0.25;
                var sum = 0.0;
                for (var k = 0; k < combs.Length; k++)
                {
                    var y = cb[k][ci[k]];
                    cf[k] = y * 0.7 + cf[k] * 0.3; // damping
                    // The sample stored here returns combs[k] samples later, which is why y is
                    // read first. room is the loop's gain for low tones and must stay below 1, or
                    // the echoes would never die away.
                    cb[k][ci[k]] = input + cf[k] * room;
                    ci[k] = (ci[k] + 1) % combs[k];
                    sum += y;
                }
                for (var k = 0; k < alls.Length; k++)
                {
                    var buf = ab[k][ai[k]];
                    var y = -sum + buf;
                    ab[k][ai[k]] = sum + buf * 0.5;
                    ai[k] = (ai[k] + 1) % alls[k];
                    sum = y;
                }
                // The dry sound stays at full level and the reverb comes on top, so the peak can
                // rise; levelling belongs after this step.
                outp[n] = (float)(x[n] + wet * sum);
            }
        return outp;
    }

    /// <summary>
    /// The peak covers every sample, but the RMS only whole windows: a remainder at the end is left
    /// out, and a clip shorter than one window gives 0. Windows count array entries, so for
    /// interleaved stereo each spans half the time.
    /// </summary>
    public static (double peak, double rms) Measure(float[] x, bool gated)
    {
        var peak = 0.0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        double sum = 0; long count = 0;
        var win = N(0.02);
        for (var s = 0; s + win <= x.Length; s += win)
        {
            double e = 0;
            for (var i = s; i < s + win; i++) e += x[i] * (double)x[i];
            e /= win;
            // The gate sits 30 dB below the peak: with a peak of 0.5, windows whose mean square is
            // under 0.00025 are skipped. Otherwise a long tail would lower the RMS and make
            // Normalise turn the clip up too far.
            if (gated && e < peak * peak * 1e-3) continue; // ignore near-silent tails
            sum += e * win; count += win;
        }
        var rms = count > 0 ? Math.Sqrt(sum / count) : 0;
        return (peak, rms);
    }

    /// <summary>
    /// For amplitudes, not powers: 0.5 is about -6 dB. Zero gives -120 so that silence prints as a
    /// number instead of minus infinity.
    /// </summary>
    public static double Db(double v) => v <= 0 ? -120 : 20 * Math.Log10(v);

    /// <summary>Scales to the loudness target, never letting a peak pass the ceiling.</summary>
    public static float[] Normalise(float[] x, double rmsDb, double ceilingDb, bool gated)
    {
        var (peak, rms) = Measure(x, gated);
        // Silence has no level to scale and comes back as the same array; otherwise the result is
        // a new one.
        if (peak <= 0) return x;
        var gain = Math.Pow(10, rmsDb / 20) / rms;
        var ceiling = Math.Pow(10, ceilingDb / 20);
        if (peak * gain > ceiling)
        {
            // Soft-knee limit the few peaks above the ceiling rather than giving up loudness.
            var knee = ceiling * 0.75;
            var o = new float[x.Length];
            for (var i = 0; i < x.Length; i++)
            {
                var v = x[i] * gain;
                var a = Math.Abs(v);
                // Up to the knee samples keep the plain gain; above it tanh bends them towards the
                // ceiling without a corner. For -1 dB the ceiling is 0.891 and the knee 0.668, so
                // a scaled 1.2 becomes about 0.888. The squeezed peaks leave the RMS slightly
                // under target.
                if (a > knee) a = knee + (ceiling - knee) * Math.Tanh((a - knee) / (ceiling - knee));
                o[i] = (float)(Math.Sign(v) * a);
            }
            return o;
        }
        return x.Select(v => (float)(v * gain)).ToArray();
    }

    /// <summary>16-bit PCM; <paramref name="x"/> holds the channels interleaved.</summary>
    public static void WriteWav(string file, float[] x, int channels = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var fs = File.Create(file);
        using var w = new BinaryWriter(fs);
        var dataBytes = x.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // Rate goes into the header as it stands now, so music must be written inside the AtRate
        // scope it was rendered in, or it would play at the wrong speed.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(Rate); w.Write(Rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in x)
        {
            // Clamping comes before the cast, which would otherwise wrap a loud sample to the
            // opposite sign. WriteEffect in Sounds repeats this rounding to measure what was
            // stored, so change both together.
            var s = Math.Clamp(Math.Round(v * 32767.0), -32767, 32767);
            w.Write((short)s);
        }
    }
}
