namespace Zarnith.AssetGen;

/// <summary>What a character's body makes: hurt, death, jumping, landing and steps.</summary>
internal static class CharacterSounds
{
    public static IEnumerable<(string Name, Func<Sfx, Signal> Build)> All() =>
    [
        ("hurt_1", s => Hurt(s, 430, 260)),
        ("hurt_2", s => Hurt(s, 360, 200)),
        ("hurt_3", s => Hurt(s, 500, 330)),
        ("death", Death),
        ("jump", Jump),
        ("land", Land),
        ("footstep_1", s => Footstep(s, 1400, 130)),
        ("footstep_2", s => Footstep(s, 1100, 110)),
        ("footstep_3", s => Footstep(s, 1800, 150)),
        ("spawn", Spawn),
    ];

    // A short grunt: a falling buzzy voice with a slap of noise.
    private static Signal Hurt(Sfx s, double fromHz, double toHz) => Sfx.Bus(0.22)
        .Mix(s.Tone(Wave.Saw, fromHz, toHz, 0.2, new Envelope(0.005, 0.05, 0.6, 0.1), 0.7, vibrato: 0.8, vibratoHz: 30))
        .Mix(s.Tone(Wave.Square, fromHz / 2, toHz / 2, 0.18, new Envelope(0.005, 0.1, 0.3, 0.06), 0.3))
        .Mix(s.Noise(6000, 3000, 0.05, Envelope.Pluck(0.04), 0.5))
        .LowPass(2200)
        .BitCrush(6);

    // A long wailing fall and a last thud.
    private static Signal Death(Sfx s) => Sfx.Bus(0.95)
        .Mix(s.Tone(Wave.Saw, 520, 70, 0.8, new Envelope(0.01, 0.2, 0.6, 0.4), 0.7, vibrato: 1.2, vibratoHz: 9))
        .Mix(s.Tone(Wave.Square, 260, 35, 0.8, new Envelope(0.01, 0.3, 0.4, 0.4), 0.3))
        .LowPass(2500, 500)
        .Mix(s.Tone(Wave.Sine, 120, 40, 0.2, Envelope.Pluck(0.18), 0.8), 0.7)
        .Mix(s.Noise(2000, 400, 0.2, Envelope.Pluck(0.18), 0.4).LowPass(1200), 0.7)
        .BitCrush(6);

    // A springy upward blip.
    private static Signal Jump(Sfx s) => Sfx.Bus(0.14)
        .Mix(s.Tone(Wave.Square, 260, 720, 0.12, new Envelope(0.004, 0.1, 0, 0.015), 0.5, duty: 0.25))
        .Mix(s.Noise(3000, 3000, 0.04, Envelope.Pluck(0.035), 0.25).LowPass(2500))
        .LowPass(5000);

    private static Signal Land(Sfx s) => Sfx.Bus(0.14)
        .Mix(s.Tone(Wave.Sine, 150, 50, 0.1, Envelope.Pluck(0.09), 1))
        .Mix(s.Noise(4000, 800, 0.08, Envelope.Pluck(0.07), 0.6).LowPass(900));

    // Soft scuffs; the three differ in brightness and weight so steps do not sound looped.
    private static Signal Footstep(Sfx s, double cutoffHz, double thumpHz) => Sfx.Bus(0.07)
        .Mix(s.Noise(22050, 22050, 0.05, Envelope.Pluck(0.04), 0.7).LowPass(cutoffHz).HighPass(200))
        .Mix(s.Tone(Wave.Sine, thumpHz, thumpHz * 0.6, 0.04, Envelope.Pluck(0.035), 0.5));

    // A rising shimmer as a character appears.
    private static Signal Spawn(Sfx s) => Sfx.Bus(0.6)
        .Mix(s.Tone(Wave.Triangle, 280, 1400, 0.45, new Envelope(0.02, 0.2, 0.6, 0.2), 0.6, vibrato: 0.4, vibratoHz: 14))
        .Mix(s.Arpeggio(Wave.Square, ["C5", "G5", "C6", "E6"], 0.08, 0.15, Envelope.Pluck(0.14), 0.2, duty: 0.25), 0.1)
        .Reverb(0.3, 0.55, 0.3);
}
