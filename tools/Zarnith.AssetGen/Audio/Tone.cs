namespace Zarnith.AssetGen;

internal enum Wave { Square, Saw, Triangle, Sine, Noise }

/// <summary>
/// One oscillator note: a wave whose pitch glides exponentially from <see cref="StartHz"/> to
/// <see cref="EndHz"/>, shaped by an envelope. For noise the pitch is the rate at which new random
/// values are drawn, so low "pitches" rumble and high ones hiss.
/// </summary>
internal sealed record Tone(Wave Wave, double StartHz, double EndHz, double Seconds, Envelope Envelope)
{
    public double Volume { get; init; } = 1;

    /// <summary>Pulse width of the square wave (0.5 = square).</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Vibrato depth in semitones and its rate in Hz.</summary>
    public double VibratoDepth { get; init; }

    public double VibratoHz { get; init; } = 5.5;

    /// <summary>How the glide is curved: 1 = exponential over the whole note, larger = faster drop early.</summary>
    public double SweepCurve { get; init; } = 1;

    public Signal Render(Random random)
    {
        var signal = new Signal(Seconds);
        double phase = 0;
        double held = random.NextDouble() * 2 - 1;
        double ratio = EndHz / StartHz;
        for (int i = 0; i < signal.Length; i++)
        {
            double t = (double)i / Signal.SampleRate;
            double progress = Math.Pow(t / Seconds, 1 / SweepCurve);
            double hz = StartHz * Math.Pow(ratio, progress);
            if (VibratoDepth > 0)
            {
                hz *= Math.Pow(2, VibratoDepth / 12 * Math.Sin(2 * Math.PI * VibratoHz * t));
            }
            phase += hz / Signal.SampleRate;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (Wave == Wave.Noise) held = random.NextDouble() * 2 - 1;
            }
            double value = Wave switch
            {
                Wave.Square => phase < Duty ? 1 : -1,
                Wave.Saw => 2 * phase - 1,
                Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                _ => held,
            };
            signal.Samples[i] = (float)(value * Volume * Envelope.At(t, Seconds));
        }
        return signal;
    }
}
