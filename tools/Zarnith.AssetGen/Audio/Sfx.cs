namespace Zarnith.AssetGen;

/// <summary>Shorthand for building one sound effect from tones, with the sound's own seeded noise source.</summary>
internal sealed class Sfx(Random random)
{
    public Signal Tone(Wave wave, double startHz, double endHz, double seconds, Envelope envelope,
        double volume = 1, double duty = 0.5, double vibrato = 0, double vibratoHz = 5.5, double curve = 1) =>
        new Tone(wave, startHz, endHz, seconds, envelope)
        {
            Volume = volume, Duty = duty, VibratoDepth = vibrato, VibratoHz = vibratoHz, SweepCurve = curve,
        }.Render(random);

    /// <summary>Noise whose "pitch" is how often it draws a new value: 22050 is white, a few hundred rumbles.</summary>
    public Signal Noise(double startHz, double endHz, double seconds, Envelope envelope, double volume = 1) =>
        Tone(Wave.Noise, startHz, endHz, seconds, envelope, volume);

    /// <summary>Notes one after another, each <paramref name="step"/> seconds apart and ringing for <paramref name="noteSeconds"/>.</summary>
    public Signal Arpeggio(Wave wave, string[] notes, double step, double noteSeconds, Envelope envelope,
        double volume = 1, double duty = 0.5)
    {
        var output = new Signal(step * (notes.Length - 1) + noteSeconds);
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Pitch.Hz(notes[i]);
            output.Mix(Tone(wave, hz, hz, noteSeconds, envelope, volume, duty), i * step);
        }
        return output;
    }

    /// <summary>A buffer of silence to mix parts into.</summary>
    public static Signal Bus(double seconds) => new(seconds);
}
