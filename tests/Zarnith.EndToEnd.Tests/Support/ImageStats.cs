namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>Measures that tell a drawn frame from a blank one.</summary>
public readonly record struct ImageStats(int DistinctColours, double LargestColourShare, double MeanLuminance, double LuminanceDeviation, double MagentaShare)
{
    /// <summary>
    /// Why the frame does not look drawn, or null when it does: a drawn scene has many colours, no colour covering
    /// most of the frame, and real contrast; a blank, cleared-only or missing-texture frame fails at least one.
    /// A game scene may have a flat backdrop (a cave wall) or lie under a dimming overlay (a game-over shade):
    /// pass looser bounds for those.
    /// </summary>
    public string? Problem(double minLuminanceDeviation = 20, double maxColourShare = 0.5) =>
        DistinctColours < 16 ? $"only {DistinctColours} distinct colours"
        : LargestColourShare >= maxColourShare ? $"one colour covers {LargestColourShare:P0} of the frame"
        : LuminanceDeviation <= minLuminanceDeviation ? $"luminance deviation only {LuminanceDeviation:0.0}"
        : MagentaShare >= 0.01 ? $"{MagentaShare:P1} of the frame is the missing-texture colour"
        : null;

    public static ImageStats Of(PngImage image)
    {
        var counts = new Dictionary<uint, int>();
        double sum = 0, sumSquares = 0;
        int magenta = 0;
        foreach (uint p in image.Pixels)
        {
            uint rgb = p >> 8;
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            double r = rgb >> 16, g = (rgb >> 8) & 0xFF, b = rgb & 0xFF;
            double y = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += y;
            sumSquares += y * y;
            if (rgb == 0xFF00FF) magenta++;
        }
        double n = image.Pixels.Length;
        double mean = sum / n;
        return new ImageStats(counts.Count, counts.Values.Max() / n, mean, Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean)), magenta / n);
    }
}
