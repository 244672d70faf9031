namespace Hopfall.AssetGen;

/// <summary>
/// Loudness as the ear weighs it (ITU-R BS.1770): the signal through the K-weighting (a high shelf
/// of +4 dB above about 1.5 kHz and a high-pass at 38 Hz), mean square over 400 ms blocks that
/// overlap by three quarters, blocks under -70 LUFS and then those 10 LU under the mean dropped.
/// Music and effects are mastered against each other by this figure, not by their plain RMS:
/// a bright chime and a full mix of the same RMS do not sound equally loud.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness in LUFS of interleaved samples in [-1, 1]; -120 for silence.</summary>
    public static double Lufs(ReadOnlySpan<float> x, int channels, int rate)
    {
        if (channels < 1 || x.Length < channels) return -120;
        var frames = x.Length / channels;
        var weighted = new double[channels][];
        for (var c = 0; c < channels; c++)
        {
            var shelf = Biquad.HighShelf(rate, 1681.97, 3.99984, 0.7071752);
            var pass = Biquad.HighPass(rate, 38.13547, 0.5003270);
            var y = weighted[c] = new double[frames];
            for (var i = 0; i < frames; i++) y[i] = pass.Step(shelf.Step(x[i * channels + c]));
        }

        var block = (int)(0.4 * rate);
        var hop = block / 4;
        var powers = new List<double>();
        if (frames < block)
        {
            // A clip shorter than a block is measured whole.
            powers.Add(Power(weighted, 0, frames));
        }
        else
            for (var start = 0; start + block <= frames; start += hop) powers.Add(Power(weighted, start, block));

        var loud = powers.Where(p => ToLufs(p) > -70).ToList();
        if (loud.Count == 0) return -120;
        var relative = ToLufs(loud.Average()) - 10;
        var gated = loud.Where(p => ToLufs(p) > relative).ToList();
        return ToLufs(gated.Count > 0 ? gated.Average() : loud.Average());
    }

    /// <summary>Loudness of 16-bit samples, as the game holds a decoded clip.</summary>
    public static double Lufs(short[] samples, int channels, int rate) =>
        Lufs(samples.Select(s => s / 32768f).ToArray(), channels, rate);

    static double Power(double[][] channels, int start, int length)
    {
        double sum = 0;
        foreach (var y in channels)
        {
            double s = 0;
            for (var i = start; i < start + length; i++) s += y[i] * y[i];
            sum += s / Math.Max(1, length);
        }
        return sum;
    }

    static double ToLufs(double power) => power <= 0 ? -120 : -0.691 + 10 * Math.Log10(power);

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;

        public double Step(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }

        public static Biquad HighShelf(int rate, double f, double gainDb, double q)
        {
            var a = Math.Pow(10, gainDb / 40);
            var w = 2 * Math.PI * f / rate;
            var cos = Math.Cos(w);
            var alpha = Math.Sin(w) / (2 * q);
            var s = 2 * Math.Sqrt(a) * alpha;
            var a0 = a + 1 - (a - 1) * cos + s;
            return new Biquad(
                a * (a + 1 + (a - 1) * cos + s) / a0,
                -2 * a * (a - 1 + (a + 1) * cos) / a0,
                a * (a + 1 + (a - 1) * cos - s) / a0,
                2 * (a - 1 - (a + 1) * cos) / a0,
                (a + 1 - (a - 1) * cos - s) / a0);
        }

        public static Biquad HighPass(int rate, double f, double q)
        {
            var w = 2 * Math.PI * f / rate;
            var cos = Math.Cos(w);
            var alpha = Math.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }
    }
}
