namespace Zarnith.AssetGen;

/// <summary>Turns a chord chart (one chord per bar, notes separated by spaces) into note rows.</summary>
internal static class Arranger
{
    /// <summary>One voice of the chord held for as long as the chart repeats the chord.</summary>
    public static string[] HeldVoice(IReadOnlyList<string> chart, int voice)
    {
        var rows = new string[chart.Count];
        for (int bar = 0; bar < chart.Count; bar++)
        {
            bool continues = bar > 0 && chart[bar] == chart[bar - 1];
            rows[bar] = continues ? ". . . ." : $"{Voice(chart[bar], voice)} . . .";
        }
        return rows;
    }

    /// <summary>One voice of the chord replacing every "N" of a one-bar rhythm.</summary>
    public static string[] Rhythm(IReadOnlyList<string> chart, int voice, string rhythm) =>
        chart.Select(chord => rhythm.Replace("N", Voice(chord, voice))).ToArray();

    /// <summary>
    /// A bass line from the chart's lowest notes, moved into the octave from <paramref name="lowestMidi"/>.
    /// In the one-bar pattern "R" is the root, "5" the fifth and "O" the octave.
    /// </summary>
    public static string[] Bass(IReadOnlyList<string> chart, string pattern, int lowestMidi)
    {
        var rows = new string[chart.Count];
        for (int bar = 0; bar < chart.Count; bar++)
        {
            int root = Pitch.Midi(Voice(chart[bar], 0));
            while (root >= lowestMidi + 12) root -= 12;
            while (root < lowestMidi) root += 12;
            rows[bar] = string.Join(' ', pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(token => token switch
            {
                "R" => Name(root),
                "5" => Name(root + 7),
                "O" => Name(root + 12),
                _ => token,
            }));
        }
        return rows;
    }

    /// <summary>Cycles through the chord's notes in the given order of voice indices, one per step.</summary>
    public static string[] Arpeggio(IReadOnlyList<string> chart, int[] order) =>
        chart.Select(chord =>
        {
            string[] notes = chord.Split(' ');
            return string.Join(' ', order.Select(i => notes[i % notes.Length]));
        }).ToArray();

    private static string Voice(string chord, int voice)
    {
        string[] notes = chord.Split(' ');
        return notes[Math.Min(voice, notes.Length - 1)];
    }

    private static string Name(int midi)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        return names[midi % 12] + (midi / 12 - 1);
    }
}
