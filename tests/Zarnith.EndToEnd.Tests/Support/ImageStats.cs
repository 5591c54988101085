namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>Measures that tell a drawn frame from a blank one.</summary>
public readonly record struct ImageStats(int DistinctColours, double LargestColourShare, double LuminanceDeviation, double MagentaShare)
{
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
        return new ImageStats(counts.Count, counts.Values.Max() / n, Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean)), magenta / n);
    }
}
