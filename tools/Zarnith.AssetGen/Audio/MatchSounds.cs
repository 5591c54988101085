/*
 * Synthesizes short one-shot sounds for match events and the interface. All pairs each output name
 * with a private builder, and no audio is rendered until a caller invokes that delegate with an
 * Sfx. A builder opens a silent bus of fixed length, mixes tones, arpeggios or noise into it at
 * offsets in seconds, and may then filter or echo the result. Mix drops whatever runs past the end
 * of the bus, so the bus must cover each part's start plus its duration. Each tone draws from the
 * Sfx's random source, so adding or reordering parts changes noise rendered later in that sound.
 */
namespace Zarnith.AssetGen;

/// <summary>Match announcements and interface sounds.</summary>
internal static class MatchSounds
{
    public static IEnumerable<(string Name, Func<Sfx, Signal> Build)> All() =>
    [
        ("countdown_tick", CountdownTick),
        ("countdown_go", CountdownGo),
        ("clock_tick", ClockTick),
        ("kill", Kill),
        ("multikill", Multikill),
        ("game_over", GameOver),
        ("button_click", ButtonClick),
        ("emote_pop", EmotePop),
        ("jingle_congrats", JingleCongrats),
        ("jingle_not_enough", JingleNotEnough),
        ("jingle_win", JingleWin),
        ("jingle_fail", JingleFail),
    ];

    /// <summary>
    /// Equal start and end pitches mean no glide, and the 0.14 s tone leaves 0.02 s of silence in
    /// the bus.
    /// </summary>
    private static Signal CountdownTick(Sfx s) => Sfx.Bus(0.16)
        .Mix(s.Tone(Wave.Square, 880, 880, 0.14, new Envelope(0.003, 0.04, 0.5, 0.08), 0.6))
        .LowPass(4000);

    // A bright major chord an octave above the ticks.
    private static Signal CountdownGo(Sfx s)
    {
        var bus = Sfx.Bus(0.7);
        // A5 works out to 880 Hz, the pitch of CountdownTick, with A4 an octave below it; all four
        // notes start together at 0.
        foreach (string note in new[] { "A5", "C#6", "E6", "A4" })
        {
            double hz = Pitch.Hz(note);
            // Four voices at 0.35 can add up to 1.4 before the envelope; the bus holds floats and
            // Mix does not clamp, so the sum survives until the filter.
            bus.Mix(s.Tone(Wave.Square, hz, hz, 0.6, new Envelope(0.004, 0.1, 0.6, 0.3), 0.35, duty: 0.4, vibrato: 0.15));
        }
        return bus.LowPass(6000).Echo(0.12, 0.25, 0.25, 0.3);
    }

    // A dry wooden tick, unlike the countdown beeps.
    private static Signal ClockTick(Sfx s) => Sfx.Bus(0.06)
        .Mix(s.Tone(Wave.Sine, 1900, 1700, 0.04, Envelope.Pluck(0.035), 0.8))
        .Mix(s.Noise(22050, 22050, 0.012, Envelope.Pluck(0.01), 0.5).HighPass(3000));

    // A bright two-note confirmation with a sparkle.
    private static Signal Kill(Sfx s) => Sfx.Bus(0.4)
        .Mix(s.Arpeggio(Wave.Square, ["E6", "B6"], 0.06, 0.14, Envelope.Pluck(0.13), 0.5, duty: 0.25))
        .Mix(s.Tone(Wave.Triangle, Pitch.Hz("E7"), Pitch.Hz("E7"), 0.2, Envelope.Pluck(0.19), 0.3), 0.06)
        .Echo(0.08, 0.25, 0.3, 0.2);

    // A bigger fanfare run for streaks.
    private static Signal Multikill(Sfx s) => Sfx.Bus(0.7)
        .Mix(s.Arpeggio(Wave.Square, ["C6", "E6", "G6", "C7", "E7"], 0.055, 0.18, Envelope.Pluck(0.17), 0.45, duty: 0.25))
        .Mix(s.Arpeggio(Wave.Saw, ["C5", "E5", "G5", "C6", "E6"], 0.055, 0.16, Envelope.Pluck(0.15), 0.2).LowPass(3000))
        .Echo(0.09, 0.35, 0.35, 0.3);

    // A closing cadence: three steps down, then a held chord.
    private static Signal GameOver(Sfx s)
    {
        // Notes start at 0, 0.18 and 0.36 s and last 0.17 s, so a 0.01 s gap separates them.
        var bus = Sfx.Bus(1.9)
            .Mix(s.Arpeggio(Wave.Square, ["G5", "E5", "D5"], 0.18, 0.17, new Envelope(0.004, 0.05, 0.6, 0.05), 0.4));
        foreach (string note in new[] { "C5", "E5", "G5", "C4" })
        {
            double hz = Pitch.Hz(note);
            // The offset 0.54 is three arpeggio steps of 0.18, so the chord lands where a fourth
            // note would. It ends at 1.84 s, just inside the 1.9 s bus; change step, offset and
            // bus together.
            bus.Mix(s.Tone(Wave.Square, hz, hz, 1.3, new Envelope(0.005, 0.2, 0.5, 0.8), 0.25, duty: 0.35, vibrato: 0.2), 0.54);
        }
        return bus.LowPass(5000).Reverb(0.25, 0.6, 0.3);
    }

    // Short and soft: a rounded sine blip.
    private static Signal ButtonClick(Sfx s) => Sfx.Bus(0.05)
        .Mix(s.Tone(Wave.Sine, 1300, 900, 0.035, Envelope.Pluck(0.03), 0.8))
        .Mix(s.Tone(Wave.Triangle, 2600, 2000, 0.012, Envelope.Pluck(0.01), 0.2))
        .LowPass(5000);

    // Jingles reachable by name: a cheer, a refusal, a level won, a level lost.
    private static Signal JingleCongrats(Sfx s) => Sfx.Bus(0.8)
        .Mix(s.Arpeggio(Wave.Square, ["G5", "C6", "E6", "G6"], 0.08, 0.2, Envelope.Pluck(0.18), 0.4, duty: 0.3))
        .Mix(s.Tone(Wave.Triangle, Pitch.Hz("C7"), Pitch.Hz("C7"), 0.35, Envelope.Pluck(0.3), 0.3), 0.32)
        .Echo(0.1, 0.3, 0.3, 0.25);

    /// <summary>
    /// Step and note length are both 0.12 s, so the two notes run back to back and end at 0.24 s.
    /// </summary>
    private static Signal JingleNotEnough(Sfx s) => Sfx.Bus(0.35)
        .Mix(s.Arpeggio(Wave.Square, ["E4", "C4"], 0.12, 0.12, new Envelope(0.004, 0.04, 0.6, 0.05), 0.45, duty: 0.5))
        .LowPass(2500);

    private static Signal JingleWin(Sfx s)
    {
        var bus = Sfx.Bus(1.4)
            .Mix(s.Arpeggio(Wave.Square, ["C5", "E5", "G5", "C6"], 0.12, 0.14, new Envelope(0.004, 0.05, 0.6, 0.05), 0.4));
        foreach (string note in new[] { "C6", "E6", "G6" })
        {
            double hz = Pitch.Hz(note);
            // Four steps of 0.12 put the chord at 0.48 s, overlapping the last run note, which
            // rings until 0.50 s. The chord ends at 1.28 s of the 1.4 s bus.
            bus.Mix(s.Tone(Wave.Square, hz, hz, 0.8, new Envelope(0.005, 0.15, 0.5, 0.5), 0.22, duty: 0.35, vibrato: 0.2), 0.48);
        }
        return bus.LowPass(6000).Reverb(0.2, 0.5, 0.3);
    }

    /// <summary>
    /// Three falling semitones take 0.2 s each, so the glide from E4 to C4 starts at 0.6 s and ends
    /// exactly at the bus length of 1.2 s; a longer glide would be cut off.
    /// </summary>
    private static Signal JingleFail(Sfx s) => Sfx.Bus(1.2)
        .Mix(s.Arpeggio(Wave.Square, ["G4", "F#4", "F4"], 0.2, 0.18, new Envelope(0.004, 0.05, 0.6, 0.08), 0.4, duty: 0.5))
        .Mix(s.Tone(Wave.Saw, Pitch.Hz("E4"), Pitch.Hz("C4"), 0.6, new Envelope(0.005, 0.1, 0.5, 0.4), 0.3, vibrato: 0.3), 0.6)
        .LowPass(2200);

    // A bubble popping upward.
    private static Signal EmotePop(Sfx s) => Sfx.Bus(0.12)
        .Mix(s.Tone(Wave.Sine, 350, 1700, 0.07, new Envelope(0.003, 0.06, 0, 0.008), 0.9, curve: 0.5))
        .Mix(s.Noise(22050, 22050, 0.01, Envelope.Pluck(0.008), 0.3).HighPass(2000), 0.06);
}
