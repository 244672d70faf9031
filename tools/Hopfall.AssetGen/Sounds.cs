using static Hopfall.AssetGen.Synth;

namespace Hopfall.AssetGen;

/// <summary>
/// Every clip the game plays, synthesised and levelled. Effects are 16-bit mono WAV at 22.05 kHz; the
/// music is 44.1 kHz stereo, encoded to Ogg Vorbis by `oggenc` (Debian's vorbis-tools), then decoded
/// back so the measurements in the table are those of what ships.
/// </summary>
static class Sounds
{
    // Effects sit at one loudness; music under them. Nothing passes -1 dBFS.
    const double EffectRmsDb = -15, MusicRmsDb = -19, CeilingDb = -1;
    // The music is mastered this far (in LU, as the ear weighs it) under the star chime, the effect heard most.
    public const double MusicUnderEffects = 6;
    const string ReferenceEffect = "Audio/Effect/GetStar/1";
    // Vorbis rounds the wave a little: the music is levelled under the ceiling with room for that.
    const double MusicCeilingDb = -1.6;
    const string Encoder = "oggenc";
    const int Quality = 6;

    sealed record Row(string Path, string Format, int Rate, int Channels, double Seconds, double PeakDb, double RmsDb, double Lufs, string Seam, string Width, string What);

    public static void WriteAll(string resources)
    {
        var audio = Path.Combine(resources, "Audio");
        if (Directory.Exists(audio))
            foreach (var f in Directory.EnumerateFiles(audio, "*.*", SearchOption.AllDirectories))
                if (f.EndsWith(".wav") || f.EndsWith(".ogg")) File.Delete(f);
        var rows = new List<Row>();
        var effects = new List<Row>();
        foreach (var (path, what, raw, loop) in Effects())
        {
            // The wall slide runs under everything else, so it sits lower than the one-shots.
            var target = path.EndsWith("WallSkip/1") ? EffectRmsDb - 7 : path.EndsWith("WallSkip/2") ? EffectRmsDb - 3 : EffectRmsDb;
            var x = Normalise(raw, target, CeilingDb, gated: true);
            if (!loop) Fade(x, 0.001, 0.01);
            else DeClickLoop(x, 1);
            effects.Add(WriteEffect(audio, path, what, x, loop));
        }
        var musicLufs = effects.Single(e => e.Path == ReferenceEffect).Lufs - MusicUnderEffects;
        using (Synth.AtRate(Music.Rate))
        {
            var serial = 4101;
            foreach (var (name, what, raw) in Music.All())
            {
                var x = Normalise(raw, MusicRmsDb, MusicCeilingDb, gated: false);
                // From the RMS level to the loudness under the effects: a plain gain, so only quieter.
                var gain = (float)Math.Pow(10, (musicLufs - Loudness.Lufs(x, 2, Music.Rate)) / 20);
                for (var i = 0; i < x.Length; i++) x[i] *= gain;
                DeClickLoop(x, 2);
                rows.Add(WriteOgg(audio, $"Audio/BGM/{name}", what + " (loops: the end runs into the start)", x, serial++));
            }
        }
        rows.AddRange(effects);
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("# Sounds");
        sb.AppendLine();
        sb.AppendLine("Made by `dotnet run --project tools/Hopfall.AssetGen -- audio` (do not edit by hand; change the generator).");
        sb.AppendLine("The music is encoded with `oggenc` from Debian's `vorbis-tools` (`apt-get install vorbis-tools`); the generator stops with a");
        sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"message when it is missing. It encodes at quality {Quality} with a fixed stream serial per track, so a run gives the same files again.");
        sb.AppendLine("The game decodes the music with NVorbis on a worker thread; the effects are plain WAV. Resource paths are given without the extension.");
        sb.AppendLine();
        sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"Effects are levelled to about {EffectRmsDb} dBFS RMS (over their sounding part); the music is mastered {MusicUnderEffects} LU under the star chime");
        sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"(`{ReferenceEffect}`) by its loudness as the ear weighs it (ITU-R BS.1770, K-weighted and gated: the \"Loudness\" column), so at equal");
        sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"volumes the effects stand clearly over it. No sample passes {CeilingDb} dBFS. The wall slide sits lower (it plays under the rest).");
        sb.AppendLine("Music loops seamlessly, and so does `Audio/Effect/WallSkip/1`.");
        sb.AppendLine("Every figure below is measured on the shipped file as the game decodes it. \"Loop seam\" is the jump from the last sample to the first");
        sb.AppendLine("(largest over the channels) beside the clip's usual step from one sample to the next (RMS), both in dBFS: a seam no larger than the");
        sb.AppendLine("usual step is inaudible. \"Width\" is the side (L - R) against the middle (L + R) in dB: about -10 dB is a clear, centred stereo picture.");
        sb.AppendLine();
        sb.AppendLine("| Resource | File | Rate | Channels | Length | Peak dBFS | RMS dBFS | Loudness | Loop seam | Width | What |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine(FormattableString.Invariant(
                $"| `{r.Path}` | {r.Format} | {r.Rate} Hz | {(r.Channels == 2 ? "stereo" : "mono")} | {r.Seconds:0.00} s | {r.PeakDb:0.0} | {r.RmsDb:0.0} | {r.Lufs:0.0} LUFS | {r.Seam} | {r.Width} | {r.What} |"));
        File.WriteAllText(Path.Combine(audio, "README.md"), sb.ToString());
    }

    static Row WriteEffect(string audioRoot, string path, string what, float[] x, bool loop)
    {
        Synth.WriteWav(Path.Combine(Path.GetDirectoryName(audioRoot)!, path + ".wav"), x);
        // Measured on the 16-bit samples as written.
        var stored = x.Select(v => (float)(Math.Clamp(Math.Round(v * 32767.0), -32767, 32767) / 32767.0)).ToArray();
        return Measured(path, "WAV", Rate, 1, stored, what, loop, gated: true);
    }

    static Row WriteOgg(string audioRoot, string path, string what, float[] x, int serial)
    {
        var file = Path.Combine(Path.GetDirectoryName(audioRoot)!, path + ".ogg");
        var temp = Path.Combine(Path.GetTempPath(), $"hopfall-{serial}-{Environment.ProcessId}.wav");
        try
        {
            var gain = 1.0;
            for (var attempt = 0; ; attempt++)
            {
                Synth.WriteWav(temp, gain == 1.0 ? x : x.Select(v => (float)(v * gain)).ToArray(), 2);
                Encode(temp, file, serial);
                var (rate, channels, decoded) = Decode(file);
                var (peak, _) = Measure(decoded, gated: false);
                // The encoder's rounding pushed a peak over the ceiling: a touch quieter and again.
                if (Db(peak) <= CeilingDb - 0.05 || attempt == 3)
                    return Measured(path, "Ogg Vorbis", rate, channels, decoded, what, loop: true, gated: false);
                gain *= Math.Pow(10, (CeilingDb - 0.2 - Db(peak)) / 20);
            }
        }
        finally
        {
            File.Delete(temp);
        }
    }

    static void Encode(string wav, string ogg, int serial)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Encoder) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-Q", "-q", Quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav })
            psi.ArgumentList.Add(a);
        System.Diagnostics.Process? p;
        try { p = System.Diagnostics.Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"'{Encoder}' is not installed: the music is encoded with Debian's vorbis-tools (apt-get install vorbis-tools)");
        }
        using (p)
        {
            var err = p!.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{Encoder} failed ({p.ExitCode}): {err}");
        }
    }

    /// <summary>The file as the game hears it: NVorbis, samples interleaved.</summary>
    static (int rate, int channels, float[] samples) Decode(string ogg)
    {
        using var r = new NVorbis.VorbisReader(ogg);
        var all = new float[r.TotalSamples * r.Channels];
        var pos = 0;
        int n;
        while (pos < all.Length && (n = r.ReadSamples(all, pos, all.Length - pos)) > 0) pos += n;
        return (r.SampleRate, r.Channels, pos == all.Length ? all : all[..pos]);
    }

    static Row Measured(string path, string format, int rate, int channels, float[] x, string what, bool loop, bool gated)
    {
        var (peak, rms) = Measure(x, gated);
        var seam = "-";
        if (loop)
        {
            double jump = 0, steps = 0;
            for (var c = 0; c < channels; c++) jump = Math.Max(jump, Math.Abs(x[c] - x[x.Length - channels + c]));
            for (var i = channels; i < x.Length; i++) steps += (x[i] - x[i - channels]) * (double)(x[i] - x[i - channels]);
            var usual = Math.Sqrt(steps / Math.Max(1, x.Length - channels));
            seam = FormattableString.Invariant($"{Db(jump):0.0} (usual {Db(usual):0.0})");
        }
        var width = "-";
        if (channels == 2)
        {
            double side = 0, mid = 0;
            for (var i = 0; i + 1 < x.Length; i += 2)
            {
                side += (x[i] - x[i + 1]) * (double)(x[i] - x[i + 1]);
                mid += (x[i] + x[i + 1]) * (double)(x[i] + x[i + 1]);
            }
            width = FormattableString.Invariant($"{10 * Math.Log10(side / mid):0.0} dB");
        }
        return new Row(path, format, rate, channels, x.Length / (double)channels / rate, Db(peak), Db(rms), Loudness.Lufs(x, channels, rate), seam, width, what);
    }

    /// <summary>Makes a loop's last sample meet its first in each channel, easing any step over a few milliseconds.</summary>
    static void DeClickLoop(float[] x, int channels)
    {
        var frames = x.Length / channels;
        var n = Math.Min(frames / 2, N(0.004));
        for (var c = 0; c < channels; c++)
        {
            var step = x[c] - x[(frames - 1) * channels + c];
            for (var i = 0; i < n; i++) x[(frames - n + i) * channels + c] += step * (i + 1) / (float)(n + 1) * 0.5f;
            for (var i = 0; i < n; i++) x[i * channels + c] -= step * (n - i) / (float)(n + 1) * 0.5f;
        }
    }

    static IEnumerable<(string path, string what, float[] x, bool loop)> Effects()
    {
        yield return ("Audio/Effect/CommonUIButton/1", "Button click: soft bubble pop", Pop(), false);
        yield return ("Audio/Effect/PlayerJump/1", "Short jump: quick whoosh with a rising hop", Jump(false), false);
        yield return ("Audio/Effect/PlayerJump/2", "Charged jump (touch held over 0.6 s): springy boing and a longer whoosh", Jump(true), false);
        yield return ("Audio/Effect/WallSkip/2", "Wall touch: soft thud, then the slide starts (leads into clip 1)", WallStart(), false);
        yield return ("Audio/Effect/WallSkip/1", "Wall slide: gentle scraping loop, 1.5 s", WallLoop(), true);
        yield return ("Audio/Effect/GetCoin/1", "Coins: two-tone ding with a sparkle", Coin(), false);
        yield return ("Audio/Effect/GetStar/1", "Star collected: bright three-note chime", StarChime(), false);
        yield return ("Audio/Effect/FallDown/1", "Level lost: falling slide whistle and a bump", Fall(), false);
        yield return ("Audio/Effect/TargetComplete/1", "Target met: a quick rising arpeggio landing on a bright chord with a shimmer", TargetSting(), false);
    }

    static float[] Pop()
    {
        var x = new float[N(0.14)];
        var ph = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            var f = 420 + 700 * Math.Exp(-t / 0.018);
            ph += 2 * Math.PI * f / Rate;
            x[i] = (float)(Math.Sin(ph) * Perc(t, 0.002, 0.035) + 0.3 * Math.Sin(ph * 2) * Perc(t, 0.001, 0.012));
        }
        return x;
    }

    static float[] Whoosh(double len, double f0, double f1, int seed, double amp)
    {
        // Noise through a resonant band sweeping from f0 to f1.
        var rnd = new Random(seed);
        var x = new float[N(len)];
        double low = 0, band = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            var u = t / len;
            var fc = f0 + (f1 - f0) * u;
            var f = 2 * Math.Sin(Math.PI * fc / Rate);
            var n = rnd.NextDouble() * 2 - 1;
            low += f * band;
            var high = n - low - 0.6 * band;
            band += f * high;
            var env = Math.Sin(Math.PI * Math.Min(1, u * 1.6)) * (1 - u * 0.5);
            x[i] = (float)(band * env * amp);
        }
        return x;
    }

    static float[] Jump(bool charged)
    {
        var len = charged ? 0.55 : 0.32;
        var x = Whoosh(len, charged ? 500 : 700, charged ? 2600 : 2200, charged ? 7 : 5, 0.8);
        var ph = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            double f;
            if (charged) f = 180 + 700 * (1 - Math.Exp(-t / 0.12)) * (1 + 0.06 * Math.Sin(2 * Math.PI * 28 * t));
            else f = 330 + 420 * (1 - Math.Exp(-t / 0.05));
            ph += 2 * Math.PI * f / Rate;
            var env = Perc(t, 0.004, charged ? 0.14 : 0.06);
            x[i] += (float)((Math.Sin(ph) + 0.25 * Math.Sin(2 * ph)) * env * 0.6);
        }
        return Reverb(x, 0.15);
    }

    static float[] Scrape(int len, int seed, bool circular)
    {
        // Brown-ish noise, band-passed, with a slow wobble whose cycles fit the length exactly.
        var rnd = new Random(seed);
        var noise = new float[len];
        for (var i = 0; i < len; i++) noise[i] = (float)(rnd.NextDouble() * 2 - 1);
        var passes = circular ? 2 : 1;
        var x = new float[len];
        double low = 0, band = 0;
        var f = 2 * Math.Sin(Math.PI * 1400 / Rate);
        for (var p = 0; p < passes; p++)
            for (var i = 0; i < len; i++)
            {
                low += f * band;
                var high = noise[i] - low - 1.1 * band;
                band += f * high;
                x[i] = (float)band;
            }
        // Take the hiss off the top; for a loop, filter two copies and keep the second so the seam is settled.
        var twice = circular ? x.Concat(x).ToArray() : x.ToArray();
        LowPass(twice, 2600);
        x = circular ? twice[len..] : twice;
        var cycles = 6.0;
        for (var i = 0; i < len; i++)
        {
            var u = i / (double)len;
            x[i] *= (float)(0.75 + 0.25 * Math.Sin(2 * Math.PI * cycles * u) + 0.1 * Math.Sin(2 * Math.PI * 17 * u));
        }
        return x;
    }

    static float[] WallLoop() => Scrape(N(1.5), 31, circular: true);

    static float[] WallStart()
    {
        var len = N(0.5);
        var x = Scrape(len, 37, circular: false);
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)Rate;
            // Slide swells in after the landing; thud at the start.
            x[i] *= (float)Math.Min(1, t / 0.12);
            var thud = Math.Sin(2 * Math.PI * (90 + 80 * Math.Exp(-t / 0.02)) * t) * Perc(t, 0.002, 0.06);
            x[i] += (float)(thud * 2.2);
        }
        return x;
    }

    static float[] Coin()
    {
        var x = new float[N(0.7)];
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            double v = 0;
            if (t < 0.085) v += Square(2 * Math.PI * 988 * t, 988) * 0.5 * Math.Min(1, t / 0.002);
            else
            {
                var u = t - 0.085;
                v += Square(2 * Math.PI * 1319 * u, 1319) * 0.5 * Math.Exp(-u / 0.18);
                v += 0.2 * Math.Sin(2 * Math.PI * 2637 * u) * Math.Exp(-u / 0.08);
            }
            x[i] = (float)v;
        }
        LowPass(x, 6000);
        return Reverb(x, 0.2);
    }

    static float[] StarChime()
    {
        var x = new float[N(0.75)];
        var notes = new[] { 84, 88, 91 };
        for (var k = 0; k < notes.Length; k++)
            AddAt(x, N(k * 0.055), Mallet(MidiHz(notes[k]), 0.4, 0.16), 0.5f);
        AddAt(x, N(0.15), Bell(MidiHz(96), 0.3), 0.18f);
        return Reverb(x, 0.3);
    }

    static float[] TargetSting()
    {
        // Up the major chord an octave over the star chime, so the two never blur together.
        var x = new float[N(0.9)];
        var notes = new[] { 79, 84, 88, 91 };
        for (var k = 0; k < notes.Length; k++)
            AddAt(x, N(k * 0.06), Mallet(MidiHz(notes[k]), 0.35, 0.12), 0.42f);
        foreach (var top in new[] { 96, 100, 103 })
            AddAt(x, N(0.24), Bell(MidiHz(top), 0.55), 0.16f);
        return Reverb(x, 0.35);
    }

    static float[] Fall()
    {
        var x = new float[N(1.3)];
        var ph = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            if (t < 0.85)
            {
                var f = 880 * Math.Pow(150.0 / 880, t / 0.85) * (1 + 0.03 * Math.Sin(2 * Math.PI * 7 * t));
                ph += 2 * Math.PI * f / Rate;
                var env = Math.Min(1, t / 0.02) * (t > 0.7 ? (0.85 - t) / 0.15 : 1);
                x[i] = (float)((Math.Sin(ph) + 0.3 * Math.Sin(3 * ph) * 0.3) * env * 0.55);
            }
            var tb = t - 0.86;
            if (tb >= 0)
                x[i] += (float)(Math.Sin(2 * Math.PI * (60 + 90 * Math.Exp(-tb / 0.03)) * tb) * Perc(tb, 0.002, 0.12) * 1.1);
        }
        var b = Whoosh(0.85, 2500, 400, 41, 0.25);
        AddAt(x, 0, b, 1);
        return Reverb(x, 0.2);
    }
}
