/*
 * Renders the match music as one seamless loop, with its length set by the number of bars in
 * Chart. Build fills separate drum, bass, stab and lead tracks through one LoopSequencer, then
 * mixes them and adds reverb. Echo and reverb go through Wrapped, so their tails carry from the
 * loop's end into its start.
 */
namespace Zarnith.AssetGen;

/// <summary>The driving match loop: A minor at 140 bpm, groove, verse and a lifting second section.</summary>
internal static class MatchTheme
{
    private static readonly string[] Chart =
    [
        // groove
        "A3 C4 E4", "F3 A3 C4", "G3 C4 E4", "G3 B3 D4",
        // verse
        "A3 C4 E4", "F3 A3 C4", "G3 C4 E4", "G3 B3 D4",
        "A3 C4 E4", "F3 A3 C4", "G3 C4 E4", "G3 B3 D4",
        // lift
        "F3 A3 C4", "G3 B3 D4", "E3 G3 B3", "A3 C4 E4",
        "F3 A3 C4", "G3 B3 D4", "E3 G#3 B3", "E3 G#3 B3",
    ];

    // Lead enters at the verse (bar 4), one token per eighth note.
    private static readonly string[] Lead =
    [
        "A4 - C5 E5 . D5 C5 D5", "C5 . A4 . F4 - A4 C5", "E5 . G5 . E5 D5 C5 D5", "D5 . B4 . G4 - B4 D5",
        "E5 - A5 . G5 E5 . D5", "C5 . D5 E5 . C5 A4 -", "G4 C5 E5 G5 . E5 C5 E5", "D5 . . . B4 . D5 .",
        "A5 . G5 F5 . E5 F5 .", "G5 . F5 D5 . B4 D5 .", "E5 . G5 B5 . A5 G5 E5", "A5 . . . E5 . C5 .",
        "F5 . E5 C5 . A4 C5 .", "D5 . E5 G5 . F5 E5 D5", "G#4 . B4 E5 . D5 B4 G#4", "E5 . . . D5 . B4 .",
    ];

    /// <summary>
    /// At 140 bpm a beat is 9450 samples, so 20 bars of 4 beats give 756000 samples, about 34.3 s.
    /// </summary>
    public static Signal Build()
    {
        var seq = new LoopSequencer(140, Chart.Length);
        // Here 140 is the random seed, not the tempo; a fixed seed keeps the noise repeatable
        // between builds.
        var play = new Instruments(new Sfx(new Random(140)));

        var drums = seq.NewTrack();
        seq.Drums(drums, 0, 12, "x... .... x.x. ....", play.Kick);
        seq.Drums(drums, 12, 20, "x... ..x. x.x. ..x.", play.Kick);
        // The four snare ranges are half-open and meet without overlap, leaving bars 3 and 19 for
        // the fills.
        seq.Drums(drums, 0, 3, ".... x... .... x...", play.Snare, 0.8);
        seq.Drums(drums, 3, 4, ".... x... .... x.xx", play.Snare, 0.8);
        seq.Drums(drums, 4, 19, ".... x... .... x...", play.Snare, 0.8);
        seq.Drums(drums, 19, 20, ".... x... x.xx xxxx", play.Snare, 0.8);
        seq.Drums(drums, 0, 12, "x.o. x.o. x.o. x.o.", play.Hat, 0.35);
        seq.Drums(drums, 12, 20, "xoxo xoxo xoxo xoxo", play.Hat, 0.35);

        var bass = seq.NewTrack();
        seq.Notes(bass, 0, Arranger.Bass(Chart, "R R O R R R O R", 40), play.DriveBass, 0.45);

        var stabs = seq.NewTrack();
        for (int voice = 0; voice < 3; voice++)
        {
            seq.Notes(stabs, 0, Arranger.Rhythm(Chart, voice, "- N - N - N - N"), play.Stab, 0.16);
        }

        var lead = seq.NewTrack();
        // 16 lead bars from bar 4 end at bar 20; any more would wrap onto the loop's opening.
        seq.Notes(lead, 4, Lead, play.PulseLead, 0.42);
        // Three quarters of a beat is about 0.32 s, so the echo follows the tempo.
        var leadWet = seq.Wrapped(lead, t => t.Echo(seq.BeatSeconds * 0.75, 0.3, 0.3, 0));

        var mix = seq.NewTrack().Mix(drums, 0, 0.9).Mix(bass).Mix(stabs).Mix(leadWet);
        return seq.Wrapped(mix, t => t.Reverb(0.12, 0.5, 0)).Drive(1.2);
    }
}
