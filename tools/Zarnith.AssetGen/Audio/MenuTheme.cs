/*
 * Renders the menu music as a seamless loop from a chord chart and a written melody. Build places
 * each part on its own loop-length track, runs the arpeggio and melody through wrapped echoes,
 * then mixes everything under a wrapped reverb. Chart sets the loop length, so changing its bar
 * count means revisiting the drum ranges and the melody.
 */
namespace Zarnith.AssetGen;

/// <summary>The calm menu loop: C major at 90 bpm, soft arpeggios under a flute-like melody.</summary>
internal static class MenuTheme
{
    private static readonly string[] Chart =
    [
        "C4 E4 G4 B4", "C4 E4 G4 B4", "A3 C4 E4 G4", "A3 C4 E4 G4",
        "F3 A3 C4 E4", "F3 A3 C4 E4", "G3 B3 D4 F4", "G3 B3 D4 F4",
        "C4 E4 G4 B4", "C4 E4 G4 B4", "A3 C4 E4 G4", "A3 C4 E4 G4",
        "F3 A3 C4 E4", "F3 A3 C4 E4", "G3 B3 D4 F4", "G3 B3 D4 F4",
    ];

    // Melody from bar 4, one token per eighth note.
    private static readonly string[] Melody =
    [
        "A4 . . . C5 . . .", "E5 . . . D5 . C5 .", "D5 . . . B4 . . .", "G4 . . . - - - -",
        "E5 . G5 . E5 . D5 C5", "D5 . . . E5 . . .", "C5 . . . A4 . C5 .", "E5 . . . . . - -",
        "F5 . E5 . D5 . C5 .", "A4 . . . C5 . D5 .", "B4 . . . D5 . G5 .", "F5 . . . D5 . . .",
    ];

    public static Signal Build()
    {
        // A beat at 90 bpm is 14700 samples, so 16 bars last 940800 samples, about 42.7 s.
        var seq = new LoopSequencer(90, Chart.Length);
        var play = new Instruments(new Sfx(new Random(90)));

        var drums = seq.NewTrack();
        seq.Drums(drums, 0, 16, "x... .... x.x. ....", play.Kick, 0.6);
        seq.Drums(drums, 8, 16, ".... x... .... x...", play.Rim, 0.4);
        seq.Drums(drums, 0, 16, "..x. ..x. ..x. ..o.", play.Hat, 0.2);

        var bass = seq.NewTrack();
        seq.Notes(bass, 0, Arranger.Bass(Chart, "R . . . 5 . R .", 40), play.SoftBass, 0.5);

        var pad = seq.NewTrack();
        // Each pass adds one of the four chord voices to the same track, so their levels sum.
        for (int voice = 0; voice < 4; voice++) seq.Notes(pad, 0, Arranger.HeldVoice(Chart, voice), play.Pad, 0.09);

        var arp = seq.NewTrack();
        seq.Notes(arp, 0, Arranger.Arpeggio(Chart, [0, 1, 2, 3, 2, 1, 2, 3]), play.Pluck, 0.2);
        // 1.5 beats is exactly 1 s here; the melody's 0.75 beat below is 0.5 s.
        var arpWet = seq.Wrapped(arp, t => t.Echo(seq.BeatSeconds * 1.5, 0.35, 0.3, 0));

        var melody = seq.NewTrack();
        // Twelve bars from bar 4 reach the loop's end at 16. "E5 . . . . . - -" holds six eighths,
        // or 2 s.
        seq.Notes(melody, 4, Melody, play.FluteLead, 0.45);
        var melodyWet = seq.Wrapped(melody, t => t.Echo(seq.BeatSeconds * 0.75, 0.35, 0.3, 0));

        var mix = seq.NewTrack().Mix(drums).Mix(bass).Mix(pad).Mix(arpWet).Mix(melodyWet);
        return seq.Wrapped(mix, t => t.Reverb(0.25, 0.6, 0));
    }
}
