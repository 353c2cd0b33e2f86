/*
 * Measures decoded audio so that clips can be compared and levelled. Measure takes peak and RMS
 * from the raw samples in one pass, then Integrated filters a copy of each channel, takes the
 * energy of overlapping blocks and averages those that pass two gates. No state is kept between
 * calls, and silence gives negative infinity.
 */
namespace Railspin.SoundTool;

/// <summary>Level figures of a sound: integrated loudness (ITU-R BS.1770, K-weighted, gated), RMS and peak.</summary>
internal readonly record struct Levels(double Lufs, double RmsDb, double PeakDb, double Seconds);

internal static class Loudness
{
    /// <summary>Measures interleaved samples in -1..1.</summary>
    public static Levels Measure(float[] samples, int channels, int rate)
    {
        // Channels must be above zero. A trailing partial frame is left out of the loudness but
        // still counts in peak and RMS.
        int frames = samples.Length / channels;
        double peak = 0, sum = 0;
        foreach (float s in samples)
        {
            double a = Math.Abs(s);
            peak = Math.Max(peak, a);
            sum += (double)s * s;
        }

        // Max keeps an empty input from dividing 0 by 0, which would give NaN.
        double rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
        return new Levels(Integrated(samples, channels, rate, frames), Db(rms), Db(peak), frames / (double)rate);
    }

    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    private static double Integrated(float[] samples, int channels, int rate, int frames)
    {
        // K-weighting: a high shelf then a high pass, per channel.
        var weighted = new double[channels][];
        for (int ch = 0; ch < channels; ch++)
        {
            var x = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                x[i] = samples[i * channels + ch];
            }

            // Both filters rewrite x in place, so the high pass works on the shelf's output.
            Biquad(x, Shelf(rate));
            Biquad(x, HighPass(rate));
            weighted[ch] = x;
        }

        // At 48000 Hz a block is 19200 frames and a new one starts every 4800; input shorter than
        // one block yields none and reads as negative infinity.
        int block = (int)(0.4 * rate), hop = (int)(0.1 * rate);
        var blocks = new List<double>();
        for (int start = 0; start + block <= frames; start += hop)
        {
            double z = 0;
            for (int ch = 0; ch < channels; ch++)
            {
                double acc = 0;
                double[] w = weighted[ch];
                for (int i = start; i < start + block; i++)
                {
                    acc += w[i] * w[i];
                }

                z += acc / block;
            }

            blocks.Add(z);
        }

        static double L(double z) => -0.691 + 10 * Math.Log10(z);
        var absolute = blocks.FindAll(z => z > 0 && L(z) > -70);
        if (absolute.Count == 0)
        {
            return double.NegativeInfinity;
        }

        // Energies are averaged, not decibels: blocks at -20 and -40 average about -23, so the
        // gate falls at -33 and only the first counts. The loudest block is never below the
        // average, so gated cannot be empty.
        double relative = L(absolute.Average()) - 10;
        var gated = absolute.FindAll(z => L(z) > relative);
        return L(gated.Average());
    }

    private static (double B0, double B1, double B2, double A1, double A2) Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        // Gain is 1 at 0 Hz and rises to vh, about 1.58, at half the sample rate.
        return ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static (double B0, double B1, double B2, double A1, double A2) HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1 + k / q + k * k;
        // The numerator sums to zero, so a constant offset is filtered out.
        return (1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static void Biquad(double[] x, (double B0, double B1, double B2, double A1, double A2) f)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Kept because x[i] is overwritten below while the next two steps still need the
            // input.
            double x0 = x[i];
            double y0 = f.B0 * x0 + f.B1 * x1 + f.B2 * x2 - f.A1 * y1 - f.A2 * y2;
            x2 = x1;
            x1 = x0;
            y2 = y1;
            y1 = y0;
            x[i] = y0;
        }
    }
}
