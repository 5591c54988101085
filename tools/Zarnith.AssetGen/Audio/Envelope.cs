namespace Zarnith.AssetGen;

/// <summary>Attack-decay-sustain-release amplitude shape; the release ends exactly at the note's end.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Fast attack, then a decay to silence over the whole note: the shape of most hits.</summary>
    public static Envelope Pluck(double decay) => new(0.002, decay, 0, 0.005);

    public double At(double t, double duration)
    {
        double releaseStart = Math.Max(0, duration - Release);
        double level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        if (t >= releaseStart && Release > 0)
        {
            level *= Math.Max(0, 1 - (t - releaseStart) / Release);
        }
        return Math.Max(0, level);
    }
}
