namespace Zarnith.AssetGen;

/// <summary>
/// Places notes and drum hits on a bar grid inside a loop of fixed length. Anything ringing past the
/// end wraps round to the start, so the loop joins without a gap or a click.
/// Note rows are written like a tracker: one token per step, a note name starts a note, "." holds it,
/// "-" is a rest. Drum rows use "x" for a hit and "o" for a soft one.
/// </summary>
internal sealed class LoopSequencer
{
    private readonly double _beatSamples;

    public LoopSequencer(double bpm, int bars, int beatsPerBar = 4)
    {
        _beatSamples = 60.0 * Signal.SampleRate / bpm;
        BeatsPerBar = beatsPerBar;
        LoopLength = (int)Math.Round(_beatSamples * beatsPerBar * bars);
    }

    public int BeatsPerBar { get; }

    public int LoopLength { get; }

    public double BeatSeconds => _beatSamples / Signal.SampleRate;

    public Signal NewTrack() => new(LoopLength);

    /// <summary>Plays one row of tokens per bar, starting at <paramref name="firstBar"/>.</summary>
    public void Notes(Signal track, int firstBar, IReadOnlyList<string> bars, Func<double, double, Signal> instrument,
        double gain = 1)
    {
        for (int bar = 0; bar < bars.Count; bar++)
        {
            string[] tokens = bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double stepBeats = (double)BeatsPerBar / tokens.Length;
            for (int step = 0; step < tokens.Length; step++)
            {
                if (tokens[step] is "." or "-") continue;
                int held = HeldSteps(bars, bar, tokens, step);
                double seconds = held * stepBeats * BeatSeconds;
                var note = instrument(Pitch.Hz(tokens[step]), seconds);
                track.MixWrapped(note, At(firstBar + bar, step * stepBeats), gain);
            }
        }
    }

    /// <summary>Repeats a one-bar drum row over bars [fromBar, toBar).</summary>
    public void Drums(Signal track, int fromBar, int toBar, string row, Func<Signal> hit, double gain = 1)
    {
        string steps = row.Replace(" ", "");
        double stepBeats = (double)BeatsPerBar / steps.Length;
        for (int bar = fromBar; bar < toBar; bar++)
        {
            for (int step = 0; step < steps.Length; step++)
            {
                if (steps[step] is not ('x' or 'o')) continue;
                track.MixWrapped(hit(), At(bar, step * stepBeats), steps[step] == 'x' ? gain : gain * 0.5);
            }
        }
    }

    /// <summary>
    /// Runs an effect over the loop as it sounds when repeating: the effect sees the loop twice and the
    /// second pass is kept, so echoes from the end already ring at the start.
    /// </summary>
    public Signal Wrapped(Signal track, Func<Signal, Signal> effect)
    {
        var twice = new Signal(LoopLength * 2);
        twice.Mix(track).Mix(track, (double)LoopLength / Signal.SampleRate);
        var processed = effect(twice);
        var result = new Signal(LoopLength);
        Array.Copy(processed.Samples, LoopLength, result.Samples, 0, LoopLength);
        return result;
    }

    private int At(int bar, double beat) => (int)Math.Round((bar * BeatsPerBar + beat) * _beatSamples);

    // A note holds through the "." tokens after it, across bar lines too.
    private static int HeldSteps(IReadOnlyList<string> bars, int bar, string[] tokens, int step)
    {
        int held = 1;
        for (int i = step + 1; i < tokens.Length; i++)
        {
            if (tokens[i] != ".") return held;
            held++;
        }
        for (int next = bar + 1; next < bars.Count; next++)
        {
            foreach (string token in bars[next].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token != ".") return held;
                held++;
            }
        }
        return held;
    }
}
