/*
 * Holds the recipes for item, portal, jump pad and shield sounds. All only pairs names with build
 * functions; synthesis happens when AudioGenerator.Run calls each one with its own Sfx. A recipe
 * layers tones, noise and Clack hits, and the number after a layer in Mix is its start time in
 * seconds. An effect inside a Mix argument shapes that layer alone, while one at the end of the
 * chain shapes everything mixed so far. Run normalises each result to the same peak, so volumes
 * here only balance layers within a sound.
 */
namespace Zarnith.AssetGen;

/// <summary>Pickups, portals and jump pads.</summary>
internal static class ItemSounds
{
    /// <summary>
    /// The name becomes the WAV file name and also seeds the random generator behind the sound, so
    /// renaming an entry can change its noise as well as its file. Names must be unique across all
    /// the sound lists, since they share one output folder.
    /// </summary>
    public static IEnumerable<(string Name, Func<Sfx, Signal> Build)> All() =>
    [
        ("pickup_weapon", PickupWeapon),
        ("pickup_health", PickupHealth),
        ("pickup_shield", PickupShield),
        ("pickup_grenade", PickupGrenade),
        ("pickup_ammo", PickupAmmo),
        ("portal", Portal),
        ("jumppad", JumpPad),
        ("shield_hit", ShieldHit),
    ];

    // Ka-chunk: two mechanical clacks, the second lower and heavier.
    private static Signal PickupWeapon(Sfx s) => Sfx.Bus(0.25)
        .Mix(Clack(s, 1200, 0.6))
        .Mix(Clack(s, 600, 1), 0.1)
        .Mix(s.Tone(Wave.Sine, 160, 90, 0.08, Envelope.Pluck(0.07), 0.6), 0.1);

    // A warm rising major arpeggio.
    private static Signal PickupHealth(Sfx s) =>
        s.Arpeggio(Wave.Triangle, ["C5", "E5", "G5", "C6"], 0.06, 0.16, Envelope.Pluck(0.15), 0.8)
            .Mix(s.Arpeggio(Wave.Square, ["C4", "E4", "G4", "C5"], 0.06, 0.12, Envelope.Pluck(0.1), 0.15, duty: 0.25))
            .Echo(0.09, 0.3, 0.3, 0.2);

    // A glassy shimmer that swells up.
    private static Signal PickupShield(Sfx s) => Sfx.Bus(0.45)
        .Mix(s.Tone(Wave.Sine, 600, 1250, 0.4, new Envelope(0.02, 0.1, 0.7, 0.2), 0.8, vibrato: 0.6, vibratoHz: 13))
        .Mix(s.Tone(Wave.Square, 1200, 2500, 0.4, new Envelope(0.05, 0.1, 0.5, 0.2), 0.15, duty: 0.125))
        .Reverb(0.3, 0.5, 0.2);

    // Two metal clinks, higher the second time.
    private static Signal PickupGrenade(Sfx s) => Sfx.Bus(0.25)
        .Mix(s.Tone(Wave.Triangle, 1800, 1790, 0.12, Envelope.Pluck(0.11), 0.8))
        .Mix(s.Tone(Wave.Triangle, 2400, 2390, 0.14, Envelope.Pluck(0.13), 0.8), 0.08)
        .Mix(s.Noise(22050, 22050, 0.01, Envelope.Pluck(0.008), 0.4).HighPass(3000))
        .Mix(s.Noise(22050, 22050, 0.01, Envelope.Pluck(0.008), 0.4).HighPass(3000), 0.08);

    // A magazine sliding in, then a rising blip.
    private static Signal PickupAmmo(Sfx s) => Sfx.Bus(0.26)
        .Mix(Clack(s, 800, 0.8))
        .Mix(s.Tone(Wave.Square, 500, 1000, 0.1, new Envelope(0.005, 0.09, 0, 0.01), 0.3, duty: 0.25), 0.07)
        .Mix(Clack(s, 1400, 0.6), 0.16);

    // A wobbling, rising warp with a spacey echo.
    private static Signal Portal(Sfx s) => Sfx.Bus(0.6)
        .Mix(s.Tone(Wave.Sine, 180, 950, 0.55, new Envelope(0.03, 0.2, 0.7, 0.25), 0.8, vibrato: 2, vibratoHz: 16))
        .Mix(s.Tone(Wave.Saw, 90, 480, 0.55, new Envelope(0.03, 0.2, 0.6, 0.25), 0.3).LowPass(1500))
        .Echo(0.11, 0.4, 0.4, 0.35);

    // A spring: a sweep that shoots up with a wobble.
    private static Signal JumpPad(Sfx s) => Sfx.Bus(0.4)
        .Mix(s.Tone(Wave.Square, 140, 700, 0.35, new Envelope(0.004, 0.3, 0, 0.04), 0.5, duty: 0.3, vibrato: 1.5, vibratoHz: 22, curve: 0.6))
        .Mix(s.Tone(Wave.Triangle, 280, 1400, 0.3, new Envelope(0.004, 0.26, 0, 0.04), 0.5, curve: 0.6))
        .Mix(s.Noise(3000, 800, 0.06, Envelope.Pluck(0.05), 0.5).LowPass(2000))
        .LowPass(6000);

    // An electric zap off the bubble.
    private static Signal ShieldHit(Sfx s) => Sfx.Bus(0.22)
        .Mix(s.Tone(Wave.Saw, 1600, 650, 0.18, Envelope.Pluck(0.17), 0.6, vibrato: 1, vibratoHz: 40))
        .Mix(s.Tone(Wave.Sine, 3200, 2800, 0.12, Envelope.Pluck(0.11), 0.4))
        .Mix(s.Noise(22050, 22050, 0.03, Envelope.Pluck(0.025), 0.4))
        .HighPass(500)
        .BitCrush(5, 2);

    /// <summary>
    /// Both layers follow hz: the noise is high-passed at 1.5 times it and the square falls to 0.8
    /// of it. At 1200 Hz and volume 0.6 that means noise above about 1800 Hz, and a square from
    /// 1200 to 960 Hz at 0.24. A clack lasts 0.06 seconds, so callers must start it at least that
    /// long before their bus ends to fit it whole.
    /// </summary>
    private static Signal Clack(Sfx s, double hz, double volume) => Sfx.Bus(0.06)
        .Mix(s.Noise(22050, 22050, 0.03, Envelope.Pluck(0.025), volume).HighPass(hz * 1.5))
        .Mix(s.Tone(Wave.Square, hz, hz * 0.8, 0.04, Envelope.Pluck(0.035), volume * 0.4));
}
