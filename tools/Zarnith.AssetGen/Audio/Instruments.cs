/*
 * Builds the notes and drum hits of the music by layering tones and noise from one Sfx. Drums have
 * fixed lengths; pitched voices take a frequency and a held length in seconds. An envelope's
 * release ends with its tone, so several voices render longer than the held length to let the fade
 * run past it.
 */
namespace Zarnith.AssetGen;

/// <summary>The voices the music is played on. Each takes a pitch and a held length.</summary>
internal sealed class Instruments(Sfx s)
{
    public Signal Kick() => Sfx.Bus(0.3)
        .Mix(s.Tone(Wave.Sine, 170, 42, 0.28, Envelope.Pluck(0.27), 1, curve: 3))
        .Mix(s.Noise(22050, 22050, 0.006, Envelope.Pluck(0.005), 0.3));

    /// <summary>
    /// The high-pass applies to the noise alone, so the 200 Hz body keeps its weight.
    /// </summary>
    public Signal Snare() => Sfx.Bus(0.2)
        .Mix(s.Noise(22050, 22050, 0.18, Envelope.Pluck(0.16), 0.8).HighPass(1200))
        .Mix(s.Tone(Wave.Triangle, 200, 160, 0.09, Envelope.Pluck(0.08), 0.6));

    /// <summary>A light side-stick for the calm tune.</summary>
    public Signal Rim() => Sfx.Bus(0.08)
        .Mix(s.Noise(22050, 22050, 0.04, Envelope.Pluck(0.035), 0.6).HighPass(2500))
        .Mix(s.Tone(Wave.Triangle, 420, 380, 0.05, Envelope.Pluck(0.045), 0.6));

    public Signal Hat() => s.Noise(22050, 22050, 0.04, Envelope.Pluck(0.035)).HighPass(7000);

    /// <summary>
    /// The low-pass runs before the drive, so the clipping can add back some harmonics above the
    /// cutoff.
    /// </summary>
    public Signal DriveBass(double hz, double seconds) =>
        Sfx.Bus(seconds + 0.02)
            .Mix(s.Tone(Wave.Saw, hz, hz, seconds, new Envelope(0.003, 0.12, 0.55, 0.03), 0.7))
            .Mix(s.Tone(Wave.Square, hz, hz, seconds, new Envelope(0.003, 0.12, 0.5, 0.03), 0.3, duty: 0.3))
            .LowPass(900)
            .Drive(1.6);

    public Signal SoftBass(double hz, double seconds) =>
        Sfx.Bus(seconds + 0.05)
            .Mix(s.Tone(Wave.Triangle, hz, hz, seconds, new Envelope(0.01, 0.3, 0.6, 0.08), 1))
            .Mix(s.Tone(Wave.Sine, hz, hz, seconds, new Envelope(0.01, 0.3, 0.5, 0.08), 0.5));

    public Signal PulseLead(double hz, double seconds) =>
        s.Tone(Wave.Square, hz, hz, seconds + 0.03, new Envelope(0.005, 0.08, 0.7, 0.05), 0.8, duty: 0.25,
            vibrato: 0.12, vibratoHz: 6).LowPass(5000);

    public Signal FluteLead(double hz, double seconds) =>
        Sfx.Bus(seconds + 0.12)
            .Mix(s.Tone(Wave.Sine, hz, hz, seconds + 0.1, new Envelope(0.04, 0.2, 0.75, 0.12), 0.9, vibrato: 0.15, vibratoHz: 5))
            .Mix(s.Tone(Wave.Triangle, hz * 2, hz * 2, seconds + 0.1, new Envelope(0.04, 0.2, 0.6, 0.12), 0.15));

    /// <summary>
    /// Capped at 0.12 seconds, so long notes stay short and choppy.
    /// </summary>
    public Signal Stab(double hz, double seconds) =>
        s.Tone(Wave.Saw, hz, hz, Math.Min(seconds, 0.12), new Envelope(0.003, 0.09, 0.2, 0.02), 0.6).LowPass(1800);

    /// <summary>
    /// Lasts at least 0.5 seconds, so the 0.45 second decay can ring out even under a short note.
    /// </summary>
    public Signal Pluck(double hz, double seconds) =>
        s.Tone(Wave.Triangle, hz, hz, Math.Max(seconds, 0.5), Envelope.Pluck(0.45), 0.9);

    /// <summary>
    /// The fade starts 0.1 seconds before the held length ends and finishes 0.2 after it, so
    /// successive chords overlap.
    /// </summary>
    public Signal Pad(double hz, double seconds) =>
        s.Tone(Wave.Saw, hz, hz, seconds + 0.2, new Envelope(0.25, 0.4, 0.7, 0.3), 0.5, vibrato: 0.08, vibratoHz: 3)
            .LowPass(700);
}
