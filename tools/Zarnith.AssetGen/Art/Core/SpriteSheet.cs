/*
 * Gathers named images in memory and turns them into a texture and a matching JSON description.
 * Add and AddAnimation only append to two lists; nothing is placed until Write runs, so the sheet
 * must be filled first. Write asks Pack for positions, copies the images to them, and hands the
 * same positions to AtlasJson, which keeps picture and data in step. Both output files take their
 * base name from the sheet.
 */
using System.Text.Json;

namespace Zarnith.AssetGen.Art.Core;

/// <summary>Collects sprites and animations, packs them into one texture and writes it with its JSON atlas.</summary>
internal sealed class SpriteSheet(string name, int maxWidth = 512, int padding = 1)
{
    private readonly List<Entry> _sprites = [];
    private readonly List<Animation> _animations = [];

    public string Name { get; } = name;

    public IReadOnlyList<Entry> Sprites => _sprites;
    public IReadOnlyList<Animation> Animations => _animations;

    /// <summary>
    /// Adds a sprite; pivot is a fraction of its size measured from the bottom-left. Points name places on the
    /// picture (pixels from the pivot, y up) where something attaches, such as a hat.
    /// </summary>
    public void Add(string name, Canvas image, float px = 0.5f, float py = 0.5f, int[]? border = null, SpritePoint[]? points = null)
    {
        // Pack can start a new shelf but can't split an image, so anything wider than the limit is
        // refused here. Height has no limit.
        if (image.Width > maxWidth) throw new ArgumentException($"Sprite '{name}' is wider than sheet '{Name}'.");
        _sprites.Add(new Entry(name, image, px, py, border, points ?? []));
    }

    /// <summary>Adds frames named name_0, name_1, ... and an animation over them; <paramref name="points"/> go frame by frame.</summary>
    public void AddAnimation(string name, IReadOnlyList<Canvas> frames, float fps, bool loop, float px = 0.5f, float py = 0.5f,
        IReadOnlyList<SpritePoint[]>? points = null)
    {
        var names = new string[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            names[i] = $"{name}_{i}";
            // The points list may be shorter than the frame list; frames beyond its end get no
            // points.
            Add(names[i], frames[i], px, py, points: points is not null && i < points.Count ? points[i] : null);
        }
        // The animation stores frame names, not images, so a reader of the atlas looks each frame
        // up among the sprites.
        _animations.Add(new Animation(name, names, fps, loop));
    }

    public void Write(string outDir)
    {
        var placements = Pack(out int width, out int height);
        var texture = new Canvas(width, height);
        foreach (var (entry, x, y) in placements)
            texture.Blit(entry.Image, x, y);
        PngEncoder.Save(texture, Path.Combine(outDir, Name + ".png"));
        File.WriteAllBytes(Path.Combine(outDir, Name + ".json"), AtlasJson(placements));
    }

    /// <summary>Shelf packing, tallest first; ties keep insertion order so equal-sized runs stay in reading order.</summary>
    private List<(Entry Entry, int X, int Y)> Pack(out int width, out int height)
    {
        // With the tallest first, the first image on a shelf sets its height and the later ones
        // waste little space below them. The index makes the tie order explicit.
        var order = _sprites.Select((s, i) => (s, i)).OrderByDescending(t => t.s.Image.Height).ThenBy(t => t.i);
        var placements = new List<(Entry, int, int)>();
        int x = 0, y = 0, shelf = 0;
        width = 0;
        foreach (var (entry, _) in order)
        {
            // The x > 0 test keeps an image from opening a new shelf when the current one is still
            // empty. With a limit of 512 and padding of 1, thirty 16-pixel sprites fit: the last
            // starts at 493 and ends at 509, and the next would need 526.
            if (x > 0 && x + entry.Image.Width > maxWidth)
            {
                x = 0;
                y += shelf + padding;
                shelf = 0;
            }
            placements.Add((entry, x, y));
            x += entry.Image.Width + padding;
            // Padding only separates neighbours, so the gap after the last image isn't counted in
            // the texture width.
            width = Math.Max(width, x - padding);
            shelf = Math.Max(shelf, entry.Image.Height);
        }
        height = y + shelf;
        // Back to insertion order, so the JSON lists sprites as they were added and not by height.
        placements.Sort((a, b) => _sprites.IndexOf(a.Item1).CompareTo(_sprites.IndexOf(b.Item1)));
        return placements;
    }

    private byte[] AtlasJson(List<(Entry Entry, int X, int Y)> placements)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the newline is appended or
        // the bytes are read.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("texture", Name + ".png");
            json.WriteNumber("pixelsPerUnit", 16);
            json.WriteStartObject("sprites");
            foreach (var (entry, x, y) in placements)
            {
                json.WriteStartObject(entry.Name);
                json.WriteNumber("x", x);
                // This counts canvas rows, and the encoder writes row 0 first, so y runs down from
                // the top while the pivot fraction below runs up from the bottom.
                json.WriteNumber("y", y);
                json.WriteNumber("w", entry.Image.Width);
                json.WriteNumber("h", entry.Image.Height);
                json.WriteNumber("px", Math.Round(entry.Px, 4));
                json.WriteNumber("py", Math.Round(entry.Py, 4));
                // Border and points are left out when absent, so a reader must treat both keys as
                // optional.
                if (entry.Border is { } border)
                {
                    json.WriteStartArray("border");
                    foreach (int b in border) json.WriteNumberValue(b);
                    json.WriteEndArray();
                }
                if (entry.Points.Length > 0)
                {
                    json.WriteStartObject("points");
                    foreach (var point in entry.Points)
                    {
                        json.WriteStartArray(point.Name);
                        json.WriteNumberValue(point.X);
                        json.WriteNumberValue(point.Y);
                        json.WriteEndArray();
                    }
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("animations");
            foreach (var anim in _animations)
            {
                json.WriteStartObject(anim.Name);
                json.WriteStartArray("frames");
                foreach (string frame in anim.Frames) json.WriteStringValue(frame);
                json.WriteEndArray();
                json.WriteNumber("fps", anim.Fps);
                json.WriteBoolean("loop", anim.Loop);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    internal sealed record Entry(string Name, Canvas Image, float Px, float Py, int[]? Border, SpritePoint[] Points);

    internal sealed record Animation(string Name, string[] Frames, float Fps, bool Loop);
}

/// <summary>A named place on a sprite, in pixels from its pivot, y up.</summary>
internal readonly record struct SpritePoint(string Name, int X, int Y);
