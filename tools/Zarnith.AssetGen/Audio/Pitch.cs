/*
 * Turns a note name into a MIDI number, then into a frequency, with 12 semitones doubling the
 * pitch.
 */
namespace Zarnith.AssetGen;

/// <summary>Note names ("A4", "C#5", "Eb3") to frequencies, equal temperament with A4 = 440 Hz.</summary>
internal static class Pitch
{
    public static double Hz(string note) => MidiToHz(Midi(note));

    public static double MidiToHz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// "Eb3" gives 12 * 4 + 4 - 1 = 51. An accidental may cross the octave: "Cb4" is 59, the same
    /// as "B3". A missing octave or second accidental throws FormatException.
    /// </summary>
    public static int Midi(string note)
    {
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Bad note '{note}'"),
        };
        int at = 1;
        if (note.Length > at && note[at] == '#') { semitone++; at++; }
        else if (note.Length > at && note[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(note.AsSpan(at), out int octave)) throw new FormatException($"Bad note '{note}'");
        return 12 * (octave + 1) + semitone;
    }
}
