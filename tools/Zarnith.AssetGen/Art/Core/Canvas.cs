/*
 * Holds a grid of colours and the operations that draw on it, combine it with other canvases or
 * derive new ones. Shapes go through Set, which overwrites, while Blit and Draw go through Blend,
 * which composites. Reads outside the grid give transparent and writes there do nothing, so the
 * loops need no clipping of their own. Crop, Scaled, Rotated and Clone return a new canvas and
 * leave this one alone; the other drawing methods change it in place.
 */
namespace Zarnith.AssetGen.Art.Core;

/// <summary>An RGBA pixel buffer with the drawing primitives the art is made of. Off-canvas writes are ignored.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Thresholds 0 to 15, each once, indexed row first and repeated every four pixels. Dither
    /// compares t * 16 with the threshold plus 0.5, so t = 0 shows no pixel, t = 0.5 shows eight of
    /// sixteen and t = 1 shows all.
    /// </summary>
    private static readonly int[,] Bayer4 =
    {
        { 0, 8, 2, 10 },
        { 12, 4, 14, 6 },
        { 3, 11, 1, 9 },
        { 15, 7, 13, 5 },
    };

    /// <summary>
    /// Row by row, with pixel (x, y) at y * Width + x.
    /// </summary>
    private readonly Rgba[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Rgba this[int x, int y]
    {
        // The bounds test must look at x and y separately: on a canvas 32 wide, (-1, 1) would
        // otherwise give index 31, the last pixel of row 0.
        get => Contains(x, y) ? _pixels[y * Width + x] : Rgba.Transparent;
        set { if (Contains(x, y)) _pixels[y * Width + x] = value; }
    }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>
    /// Any alpha above zero counts, so a faint pixel is opaque here too.
    /// </summary>
    public bool IsOpaque(int x, int y) => this[x, y].A > 0;

    /// <summary>
    /// Replaces alpha as well, so setting a transparent colour erases the pixel.
    /// </summary>
    public void Set(int x, int y, Rgba c) => this[x, y] = c;

    /// <summary>Alpha-blends <paramref name="c"/> over the pixel.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (Contains(x, y)) _pixels[y * Width + x] = _pixels[y * Width + x].Under(c);
    }

    /// <summary>True where the 4x4 ordered-dither threshold lets a colour of coverage <paramref name="t"/> (0..1) show.</summary>
    public static bool Dither(int x, int y, float t) => t * 16f > Bayer4[y & 3, x & 3] + 0.5f;

    public void Clear(Rgba c) => Array.Fill(_pixels, c);

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                Set(i, j, c);
    }

    public void StrokeRect(int x, int y, int w, int h, Rgba c)
    {
        // The far edges sit at x + w - 1 and y + h - 1: with x = 2 and w = 5 the box covers
        // columns 2 to 6.
        HLine(x, x + w - 1, y, c);
        HLine(x, x + w - 1, y + h - 1, c);
        VLine(x, y, y + h - 1, c);
        VLine(x + w - 1, y, y + h - 1, c);
    }

    /// <summary>Rectangle with its four corner pixels cut, the usual pixel-art rounded box.</summary>
    public void FillRoundRect(int x, int y, int w, int h, int radius, Rgba c)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                if (InsideRounded(i, j, w, h, radius)) Set(x + i, y + j, c);
    }

    public static bool InsideRounded(int i, int j, int w, int h, int r)
    {
        if (r <= 0) return true;
        // Pulls the pixel to the nearest point of the box shrunk by r, so only near a corner are
        // both dx and dy non-zero.
        int cx = i < r ? r : i >= w - r ? w - 1 - r : i;
        int cy = j < r ? r : j >= h - r ? h - 1 - r : j;
        int dx = i - cx, dy = j - cy;
        // The slack of 0.6 r softens the cut. For r = 1 the limit is 1.6 and just the corner pixel
        // (sum 2) goes; for r = 3 it is 10.8, so (0, 0) and (0, 1) go, with sums 18 and 13, and
        // (0, 2) stays with 10.
        return dx * dx + dy * dy <= r * r + r * 0.6f;
    }

    public void HLine(int x0, int x1, int y, Rgba c)
    {
        // Ends may come in either order, and both are painted.
        if (x1 < x0) (x0, x1) = (x1, x0);
        for (int x = x0; x <= x1; x++) Set(x, y, c);
    }

    public void VLine(int x, int y0, int y1, Rgba c)
    {
        if (y1 < y0) (y0, y1) = (y1, y0);
        for (int y = y0; y <= y1; y++) Set(x, y, c);
    }

    /// <summary>Bresenham line, optionally thick (square brush).</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgba c, int thickness = 1)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        // An even brush reaches further right and down: thickness 2 covers offsets 0 to 1,
        // thickness 3 covers -1 to 1.
        int lo = -(thickness - 1) / 2, hi = thickness / 2;
        while (true)
        {
            for (int a = lo; a <= hi; a++)
                for (int b = lo; b <= hi; b++)
                    Set(x0 + a, y0 + b, c);
            // Tested after painting, so the end point is drawn and a line of zero length still
            // leaves one stamp.
            if (x0 == x1 && y0 == y1) break;
            // Taken once, before err changes, so both tests judge the same error and a step can be
            // diagonal. From (0, 0) to (3, 1) the path is (0, 0), (1, 0), (2, 1), (3, 1).
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    public void FillCircle(float cx, float cy, float r, Rgba c) => FillEllipse(cx, cy, r, r, c);

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        // Also keeps the divisions below away from zero.
        if (rx <= 0 || ry <= 0) return;
        for (int y = (int)MathF.Floor(cy - ry); y <= (int)MathF.Ceiling(cy + ry); y++)
            for (int x = (int)MathF.Floor(cx - rx); x <= (int)MathF.Ceiling(cx + rx); x++)
            {
                // Measures from the pixel's centre, so a whole-number cx lies between two columns.
                // A circle of radius 2 at (2, 2) fills a 4x4 block without its corners.
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f) Set(x, y, c);
            }
    }

    /// <summary>Circle outline between radii <paramref name="inner"/> and <paramref name="outer"/>.</summary>
    public void Ring(float cx, float cy, float inner, float outer, Rgba c)
    {
        for (int y = (int)MathF.Floor(cy - outer); y <= (int)MathF.Ceiling(cy + outer); y++)
            for (int x = (int)MathF.Floor(cx - outer); x <= (int)MathF.Ceiling(cx + outer); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Uses the same centre distance as FillCircle, so a ring lines up with a disc of
                // the same outer radius.
                if (d <= outer && d >= inner) Set(x, y, c);
            }
    }

    /// <summary>Vertical gradient through a colour ramp, ordered-dithered between neighbouring steps.</summary>
    public void VerticalRamp(int x, int y, int w, int h, Rgba[] ramp)
    {
        for (int j = 0; j < h; j++)
        {
            // Runs from 0 on the top row to ramp.Length - 1 on the bottom one; a single row would
            // divide by zero.
            float t = h <= 1 ? 0 : j / (float)(h - 1) * (ramp.Length - 1);
            // The bottom row would otherwise read past the ramp's end. With three colours it has t
            // = 2, step 1 and frac 1, which gives the last colour. The ramp needs at least two
            // colours.
            int step = Math.Min((int)t, ramp.Length - 2);
            // Solid bands with a dithered seam between them, the classic pixel-art sky.
            float frac = Math.Clamp((t - step - 0.5f) / 0.4f + 0.5f, 0f, 1f);
            // Canvas coordinates, not i and j, pick the threshold, so the patterns of neighbouring
            // fills join up.
            for (int i = 0; i < w; i++)
                Set(x + i, y + j, Dither(x + i, y + j, frac) ? ramp[step + 1] : ramp[step]);
        }
    }

    /// <summary>Dark 1 px outline around every opaque pixel (4-neighbourhood, or 8 with <paramref name="corners"/>).</summary>
    public void Outline(Rgba c, bool corners = false)
    {
        // Neighbours are read from the copy; on the live pixels, each new outline pixel would
        // count as opaque and the outline would spread.
        var copy = Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (copy.IsOpaque(x, y)) continue;
                bool edge = copy.IsOpaque(x - 1, y) || copy.IsOpaque(x + 1, y) || copy.IsOpaque(x, y - 1) || copy.IsOpaque(x, y + 1);
                if (!edge && corners)
                    edge = copy.IsOpaque(x - 1, y - 1) || copy.IsOpaque(x + 1, y - 1) || copy.IsOpaque(x - 1, y + 1) || copy.IsOpaque(x + 1, y + 1);
                if (edge) Set(x, y, c);
            }
    }

    /// <summary>Draws <paramref name="src"/> with its top-left at (x, y), alpha-blended, optionally mirrored.</summary>
    public void Blit(Canvas src, int x, int y, bool flipX = false, bool flipY = false)
    {
        for (int j = 0; j < src.Height; j++)
            for (int i = 0; i < src.Width; i++)
            {
                Rgba c = src[flipX ? src.Width - 1 - i : i, flipY ? src.Height - 1 - j : j];
                if (c.A > 0) Blend(x + i, y + j, c);
            }
    }

    /// <summary>Copies the left half onto the right half mirrored (symmetric icons and tiles).</summary>
    public void MirrorLeftToRight()
    {
        // With an odd width the middle column stays as it is: for 5, columns 0 and 1 go to 4 and
        // 3.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width / 2; x++)
                this[Width - 1 - x, y] = this[x, y];
    }

    public Canvas Clone()
    {
        var copy = new Canvas(Width, Height);
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }

    public Canvas Crop(int x, int y, int w, int h)
    {
        // The area may reach past the edges; that part comes out transparent.
        var result = new Canvas(w, h);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                result[i, j] = this[x + i, y + j];
        return result;
    }

    public Canvas Scaled(int factor)
    {
        var result = new Canvas(Width * factor, Height * factor);
        // Integer division turns each source pixel into a block of factor by factor.
        for (int y = 0; y < result.Height; y++)
            for (int x = 0; x < result.Width; x++)
                result[x, y] = this[x / factor, y / factor];
        return result;
    }

    /// <summary>Nearest-neighbour rotation about (px, py), clockwise in screen space; keeps the canvas size.</summary>
    public Canvas Rotated(float degrees, float px, float py)
    {
        var result = new Canvas(Width, Height);
        float rad = degrees * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Walks the target and looks up each source pixel with the inverse rotation, which leaves
        // no holes. Turning a 4x4 canvas by 90 degrees about (2, 2), target (3, 1) reads source
        // (1, 0), so the top row becomes the right column.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float dx = x + 0.5f - px, dy = y + 0.5f - py;
                float sx = cos * dx + sin * dy + px, sy = -sin * dx + cos * dy + py;
                // Floor rather than a plain cast: -0.3 must become -1, outside the canvas, and not
                // column 0.
                result[x, y] = this[(int)MathF.Floor(sx), (int)MathF.Floor(sy)];
            }
        return result;
    }

    /// <summary>Replaces every pixel of one colour by another (palette swaps).</summary>
    public void Replace(Rgba from, Rgba to)
    {
        for (int i = 0; i < _pixels.Length; i++)
            if (_pixels[i] == from) _pixels[i] = to;
    }

    /// <summary>Maps every opaque pixel through <paramref name="map"/>, keeping alpha.</summary>
    public void Recolor(Func<Rgba, Rgba> map)
    {
        for (int i = 0; i < _pixels.Length; i++)
            if (_pixels[i].A > 0) _pixels[i] = map(_pixels[i]).WithAlpha(_pixels[i].A);
    }

    /// <summary>Multiplies alpha by <paramref name="factor"/>.</summary>
    public void Fade(float factor)
    {
        // Rounds to a whole alpha: 255 at factor 0.5 gives 127.5, stored as 128. Faint pixels can
        // reach 0 and then no longer count as opaque.
        for (int i = 0; i < _pixels.Length; i++)
            if (_pixels[i].A > 0) _pixels[i] = _pixels[i].WithAlpha((int)MathF.Round(_pixels[i].A * factor));
    }

    /// <summary>Draws an ASCII pixel map with its top-left at (x, y).</summary>
    public void Draw(PixelMap map, int x, int y, bool flipX = false)
    {
        for (int j = 0; j < map.Height; j++)
            for (int i = 0; i < map.Width; i++)
            {
                Rgba? c = map.ColorAt(flipX ? map.Width - 1 - i : i, j);
                // A null colour leaves the pixel beneath untouched.
                if (c is { } col) Blend(x + i, y + j, col);
            }
    }

    /// <summary>Smallest rectangle that holds every opaque pixel, or null when the canvas is empty.</summary>
    public (int X, int Y, int W, int H)? OpaqueBounds()
    {
        // The minimums start past the far edge and the maximums at -1, so the first opaque pixel
        // sets all four; a maxX still at -1 means none was found.
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (IsOpaque(x, y))
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        // Both ends are inclusive, hence the + 1: columns 3 to 5 give a width of 3.
        return maxX < 0 ? null : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
