namespace Zarnith.AssetGen;

/// <summary>A mono sample buffer at the output rate; sounds are built by mixing these.</summary>
internal sealed class Signal
{
    public const int SampleRate = 22050;

    public Signal(int length) => Samples = new float[length];

    public Signal(double seconds) : this(ToSamples(seconds)) { }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Length / SampleRate;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds <paramref name="other"/> starting at a time; whatever runs past the end is dropped.</summary>
    public Signal Mix(Signal other, double atSeconds = 0, double gain = 1)
    {
        int start = ToSamples(atSeconds);
        for (int i = 0; i < other.Length && start + i < Length; i++)
        {
            if (start + i >= 0) Samples[start + i] += (float)(other.Samples[i] * gain);
        }
        return this;
    }

    /// <summary>Adds <paramref name="other"/> at a sample position, wrapping past the end to the start (loops).</summary>
    public void MixWrapped(Signal other, int atSample, double gain)
    {
        for (int i = 0; i < other.Length; i++)
        {
            int at = (atSample + i) % Length;
            Samples[at] += (float)(other.Samples[i] * gain);
        }
    }

    public Signal Scale(double gain)
    {
        for (int i = 0; i < Length; i++) Samples[i] = (float)(Samples[i] * gain);
        return this;
    }

    public double Peak()
    {
        double peak = 0;
        foreach (float s in Samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public double Rms()
    {
        if (Length == 0) return 0;
        double sum = 0;
        foreach (float s in Samples) sum += (double)s * s;
        return Math.Sqrt(sum / Length);
    }
}
