namespace Zarnith.AssetGen;

/// <summary>Guns, grenades and the blade. Each gun has its own character so it is known by ear.</summary>
internal static class WeaponSounds
{
    public static IEnumerable<(string Name, Func<Sfx, Signal> Build)> All() =>
    [
        ("shoot_pistol", Pistol),
        ("shoot_rifle", Rifle),
        ("shoot_shotgun", Shotgun),
        ("shoot_sniper", Sniper),
        ("shoot_launcher", Launcher),
        ("dry_fire", DryFire),
        ("explosion", Explosion),
        ("grenade_bounce", GrenadeBounce),
        ("grenade_throw", GrenadeThrow),
        ("melee_swing", MeleeSwing),
        ("melee_hit", MeleeHit),
        ("bullet_wall", BulletWall),
    ];

    // A bright, short snap: a fast falling square over a hiss of noise.
    private static Signal Pistol(Sfx s) => Sfx.Bus(0.2)
        .Mix(s.Tone(Wave.Square, 1100, 160, 0.12, Envelope.Pluck(0.1), 0.7, curve: 3))
        .Mix(s.Noise(22050, 6000, 0.06, Envelope.Pluck(0.05), 0.8).HighPass(1500))
        .Mix(s.Tone(Wave.Sine, 220, 90, 0.08, Envelope.Pluck(0.07), 0.6))
        .BitCrush(7);

    // Drier and grittier than the pistol, with a bolt rattle right after the shot.
    private static Signal Rifle(Sfx s)
    {
        var bus = Sfx.Bus(0.16)
            .Mix(s.Tone(Wave.Saw, 700, 110, 0.09, Envelope.Pluck(0.07), 0.6, curve: 2))
            .Mix(s.Noise(9000, 2500, 0.1, Envelope.Pluck(0.08), 0.9).LowPass(7000, 1500));
        double[] rattles = [0.035, 0.055, 0.07];
        for (int i = 0; i < rattles.Length; i++)
        {
            bus.Mix(s.Noise(22050, 22050, 0.012, Envelope.Pluck(0.008), 0.45 - i * 0.1).HighPass(3000), rattles[i]);
        }
        return bus.BitCrush(6, 2);
    }

    // A heavy boom: low noise closing down plus a sub thump, driven hard.
    private static Signal Shotgun(Sfx s) => Sfx.Bus(0.5)
        .Mix(s.Noise(5000, 300, 0.45, new Envelope(0.001, 0.4, 0, 0.04), 1).LowPass(5000, 250))
        .Mix(s.Tone(Wave.Sine, 140, 38, 0.35, Envelope.Pluck(0.33), 1.1))
        .Mix(s.Noise(22050, 22050, 0.03, Envelope.Pluck(0.025), 0.5).HighPass(2000))
        .Drive(2.5);

    // A sharp crack with a long rolling tail that echoes off the arena.
    private static Signal Sniper(Sfx s)
    {
        var crack = Sfx.Bus(0.9)
            .Mix(s.Noise(22050, 22050, 0.04, Envelope.Pluck(0.035), 1).HighPass(2500))
            .Mix(s.Tone(Wave.Square, 2400, 300, 0.06, Envelope.Pluck(0.055), 0.6, duty: 0.25, curve: 3))
            .Mix(s.Tone(Wave.Sine, 180, 50, 0.2, Envelope.Pluck(0.18), 0.8))
            .Mix(s.Noise(2500, 150, 0.85, new Envelope(0.01, 0.8, 0, 0.04), 0.35).LowPass(1800, 200), 0.02);
        return crack.Echo(0.13, 0.35, 0.35, 0.4).Reverb(0.25, 0.6, 0.3);
    }

    // A hollow whoomp with the hiss of the rocket leaving.
    private static Signal Launcher(Sfx s) => Sfx.Bus(0.65)
        .Mix(s.Tone(Wave.Sine, 55, 150, 0.3, new Envelope(0.01, 0.28, 0, 0.01), 1))
        .Mix(s.Tone(Wave.Triangle, 110, 70, 0.25, Envelope.Pluck(0.24), 0.5))
        .Mix(s.Noise(1200, 300, 0.4, new Envelope(0.02, 0.38, 0, 0.01), 0.6).LowPass(900, 250))
        .Mix(s.Noise(22050, 22050, 0.55, new Envelope(0.05, 0.5, 0, 0.01), 0.18).HighPass(3500), 0.05)
        .Drive(1.8);

    // An empty trigger: a tiny dry click.
    private static Signal DryFire(Sfx s) => Sfx.Bus(0.07)
        .Mix(s.Tone(Wave.Square, 1800, 1200, 0.015, Envelope.Pluck(0.012), 0.5))
        .Mix(s.Noise(22050, 22050, 0.02, Envelope.Pluck(0.015), 0.6).HighPass(3000))
        .Mix(s.Tone(Wave.Square, 900, 700, 0.015, Envelope.Pluck(0.012), 0.3), 0.035);

    // A blast that closes down into a long low rumble.
    private static Signal Explosion(Sfx s) => Sfx.Bus(1.6)
        .Mix(s.Noise(6000, 200, 1.2, new Envelope(0.002, 1.15, 0, 0.05), 1).LowPass(6000, 180))
        .Mix(s.Tone(Wave.Sine, 90, 28, 0.9, Envelope.Pluck(0.88), 1.2))
        .Mix(s.Noise(120, 60, 1.5, new Envelope(0.04, 1.4, 0, 0.06), 1.4).LowPass(220))
        .Drive(3)
        .Reverb(0.2, 0.5, 0.2);

    // A metal tonk: a narrow pulse with a ringing overtone.
    private static Signal GrenadeBounce(Sfx s) => Sfx.Bus(0.14)
        .Mix(s.Tone(Wave.Square, 720, 640, 0.12, Envelope.Pluck(0.1), 0.5, duty: 0.2))
        .Mix(s.Tone(Wave.Triangle, 1620, 1580, 0.1, Envelope.Pluck(0.08), 0.5))
        .Mix(s.Noise(22050, 22050, 0.01, Envelope.Pluck(0.008), 0.5).HighPass(2500))
        .LowPass(6000);

    // The pin clicks, then the grenade whooshes away.
    private static Signal GrenadeThrow(Sfx s) => Sfx.Bus(0.3)
        .Mix(s.Tone(Wave.Square, 2600, 2600, 0.012, Envelope.Pluck(0.01), 0.4))
        .Mix(s.Noise(22050, 22050, 0.25, new Envelope(0.09, 0.15, 0, 0.01), 0.9).HighPass(500).LowPass(3500, 1200), 0.03)
        .Mix(s.Tone(Wave.Triangle, 250, 520, 0.2, new Envelope(0.06, 0.13, 0, 0.01), 0.2), 0.03);

    // A quick airy whoosh, brighter in the middle of the swing.
    private static Signal MeleeSwing(Sfx s) => Sfx.Bus(0.22)
        .Mix(s.Noise(22050, 22050, 0.2, new Envelope(0.06, 0.13, 0, 0.01), 1).HighPass(700).LowPass(1200, 4500))
        .Mix(s.Tone(Wave.Sine, 300, 180, 0.18, new Envelope(0.05, 0.12, 0, 0.01), 0.2));

    // A meaty thud with a sharp cut on top.
    private static Signal MeleeHit(Sfx s) => Sfx.Bus(0.22)
        .Mix(s.Tone(Wave.Sine, 220, 55, 0.16, Envelope.Pluck(0.15), 1))
        .Mix(s.Noise(8000, 1500, 0.1, Envelope.Pluck(0.09), 0.7).LowPass(3000))
        .Mix(s.Tone(Wave.Square, 420, 120, 0.06, Envelope.Pluck(0.05), 0.4, curve: 2))
        .Drive(2);

    // A bullet chipping stone: a bright tick that zings off.
    private static Signal BulletWall(Sfx s) => Sfx.Bus(0.18)
        .Mix(s.Noise(22050, 22050, 0.04, Envelope.Pluck(0.035), 0.8).HighPass(2500))
        .Mix(s.Tone(Wave.Square, 2600, 1700, 0.14, Envelope.Pluck(0.13), 0.25, duty: 0.125))
        .Mix(s.Tone(Wave.Sine, 300, 120, 0.05, Envelope.Pluck(0.045), 0.5));
}
