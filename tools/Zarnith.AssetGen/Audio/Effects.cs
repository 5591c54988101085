namespace Zarnith.AssetGen;

/// <summary>In-place processing of a signal: filters, crushing, echoes, levels and fades.</summary>
internal static class Effects
{
    /// <summary>One-pole low-pass whose cutoff glides exponentially from start to end over the signal.</summary>
    public static Signal LowPass(this Signal s, double startHz, double endHz = -1)
    {
        if (endHz < 0) endHz = startHz;
        double y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double a = OnePoleCoefficient(Glide(startHz, endHz, i, s.Length));
            y += a * (s.Samples[i] - y);
            s.Samples[i] = (float)y;
        }
        return s;
    }

    public static Signal HighPass(this Signal s, double startHz, double endHz = -1)
    {
        if (endHz < 0) endHz = startHz;
        double low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double a = OnePoleCoefficient(Glide(startHz, endHz, i, s.Length));
            low += a * (s.Samples[i] - low);
            s.Samples[i] = (float)(s.Samples[i] - low);
        }
        return s;
    }

    /// <summary>Quantises to a number of levels and holds every n-th sample: the gritty 8-bit edge.</summary>
    public static Signal BitCrush(this Signal s, int bits, int hold = 1)
    {
        double steps = Math.Pow(2, bits - 1);
        float current = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (i % hold == 0) current = (float)(Math.Round(s.Samples[i] * steps) / steps);
            s.Samples[i] = current;
        }
        return s;
    }

    /// <summary>Soft clipping; drive above 1 adds punch and grit.</summary>
    public static Signal Drive(this Signal s, double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s.Samples[i] = (float)(Math.Tanh(s.Samples[i] * drive) / norm);
        return s;
    }

    /// <summary>Feedback delay. The signal is lengthened so the repeats ring out.</summary>
    public static Signal Echo(this Signal s, double delaySeconds, double feedback, double mix, double tailSeconds)
    {
        var output = new Signal(s.Length + Signal.ToSamples(tailSeconds));
        output.Mix(s);
        int delay = Signal.ToSamples(delaySeconds);
        var wet = new float[output.Length];
        for (int i = 0; i < output.Length; i++)
        {
            double fed = i >= delay ? (output.Samples[i - delay] + wet[i - delay] * feedback) : 0;
            wet[i] = (float)fed;
        }
        for (int i = 0; i < output.Length; i++) output.Samples[i] += (float)(wet[i] * mix);
        return output;
    }

    /// <summary>Small Schroeder reverb (parallel combs into series all-passes), lengthened by the tail.</summary>
    public static Signal Reverb(this Signal s, double mix, double decay, double tailSeconds)
    {
        var output = new Signal(s.Length + Signal.ToSamples(tailSeconds));
        output.Mix(s);
        var wet = new Signal(output.Length);
        foreach (int delay in new[] { 1116, 1188, 1277, 1356 })
        {
            var comb = new float[delay / 2];
            int at = 0;
            double damped = 0;
            for (int i = 0; i < output.Length; i++)
            {
                float delayed = comb[at];
                damped = delayed * 0.7 + damped * 0.3;
                comb[at] = (float)(output.Samples[i] + damped * decay);
                at = (at + 1) % comb.Length;
                wet.Samples[i] += delayed * 0.25f;
            }
        }
        foreach (int delay in new[] { 225, 556 })
        {
            var buffer = new float[delay / 2];
            int at = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                float delayed = buffer[at];
                float input = wet.Samples[i];
                buffer[at] = (float)(input + delayed * 0.5);
                wet.Samples[i] = (float)(delayed - input * 0.5);
                at = (at + 1) % buffer.Length;
            }
        }
        return output.Mix(wet, 0, mix);
    }

    /// <summary>Scales so the loudest sample sits at the given level in dBFS.</summary>
    public static Signal Normalize(this Signal s, double peakDb)
    {
        double peak = s.Peak();
        return peak <= 0 ? s : s.Scale(Math.Pow(10, peakDb / 20) / peak);
    }

    /// <summary>Linear fade in and out so a sound never starts or stops on a jump (a click).</summary>
    public static Signal Fade(this Signal s, double inSeconds, double outSeconds)
    {
        int fadeIn = Math.Min(s.Length, Signal.ToSamples(inSeconds));
        int fadeOut = Math.Min(s.Length, Signal.ToSamples(outSeconds));
        for (int i = 0; i < fadeIn; i++) s.Samples[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) s.Samples[s.Length - 1 - i] *= (float)i / fadeOut;
        return s;
    }

    /// <summary>Cuts trailing near-silence so short sounds stay short.</summary>
    public static Signal TrimTail(this Signal s, double thresholdDb = -60)
    {
        double threshold = s.Peak() * Math.Pow(10, thresholdDb / 20);
        int end = s.Length;
        while (end > 1 && Math.Abs(s.Samples[end - 1]) < threshold) end--;
        var trimmed = new Signal(end);
        Array.Copy(s.Samples, trimmed.Samples, end);
        return trimmed;
    }

    private static double Glide(double start, double end, int i, int length) =>
        start * Math.Pow(end / start, length <= 1 ? 0 : (double)i / (length - 1));

    private static double OnePoleCoefficient(double cutoffHz) =>
        1 - Math.Exp(-2 * Math.PI * Math.Min(cutoffHz, Signal.SampleRate * 0.45) / Signal.SampleRate);
}
