namespace Zarnith.AssetGen;

/// <summary>Synthesises every sound effect and both music loops and writes them as WAV files.</summary>
internal static class AudioGenerator
{
    private const double PeakDb = -3;

    public static void Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var effects = WeaponSounds.All().Concat(CharacterSounds.All()).Concat(ItemSounds.All()).Concat(MatchSounds.All());
        Console.WriteLine($"{"sound",-16} {"sec",6} {"peak dB",8} {"rms dB",8}");
        foreach (var (name, build) in effects)
        {
            var sound = build(new Sfx(new Random(StableSeed(name))))
                .TrimTail()
                .Fade(0.002, 0.01)
                .Normalize(PeakDb);
            Write(outDir, name, sound);
        }

        // Loops get no fades: their ends already join, and a fade would dip at every repeat.
        Write(outDir, "music_menu", MenuTheme.Build().Normalize(PeakDb));
        Write(outDir, "music_match", MatchTheme.Build().Normalize(PeakDb));
    }

    private static void Write(string outDir, string name, Signal sound)
    {
        WavWriter.Write(Path.Combine(outDir, name + ".wav"), sound);
        Console.WriteLine($"{name,-16} {sound.Seconds,6:0.00} {Db(sound.Peak()),8:0.0} {Db(sound.Rms()),8:0.0}");
    }

    private static double Db(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);

    // string.GetHashCode changes between runs; the output must not.
    private static int StableSeed(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return (int)(hash & 0x7FFFFFFF);
    }
}
