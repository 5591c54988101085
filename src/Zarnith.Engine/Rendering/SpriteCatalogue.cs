/*
 * Reads sprite-sheet JSON files into name-keyed dictionaries of sprites, clips and textures, then
 * answers lookups from them. LoadFolder passes each file to LoadSheet, which reads the image size
 * with ReadPngHeader and then adds sprites before animations. Clips hold the Sprite objects found
 * at that moment, so a sheet whose sprites are used by another sheet's animations must be loaded
 * first. Bad data is logged and skipped at the smallest level possible: a frame, an entry or a
 * whole sheet.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// Every sprite and animation clip of the sprite-sheet JSON files of a folder, by name (names are unique across
/// sheets). Image sizes come from the PNG headers; pixels are left to the host. A name that is not found is
/// logged once and answered with null.
/// </summary>
public sealed class SpriteCatalogue
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureAsset> _sheets = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds "kind:name" keys, so a missing sprite and a missing animation of the same name are
    /// each reported.
    /// </summary>
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public SpriteCatalogue(EngineLog log) => _log = log;

    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;
    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;
    /// <summary>Every sheet's texture, for a host that uploads them all at load.</summary>
    public IReadOnlyCollection<TextureAsset> Sheets => _sheets.Values;

    /// <summary>Loads every *.json sheet of <paramref name="folder"/> (sorted by file name); returns how many loaded.</summary>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            _log.Error($"Sprite folder \"{folder}\" does not exist.");
            return 0;
        }
        var files = Directory.GetFiles(folder, "*.json");
        // Load order matters: the first sheet to use a name keeps it, and clips see only sprites
        // loaded so far. Sorting makes the result independent of the order the file system lists
        // files in.
        Array.Sort(files, StringComparer.Ordinal);
        int loaded = 0;
        foreach (var file in files)
            if (LoadSheet(file)) loaded++;
        return loaded;
    }

    /// <summary>Loads one sheet; a damaged sheet is logged and skipped, entries with faults are skipped one by one.</summary>
    public bool LoadSheet(string jsonPath)
    {
        string sheetName = Path.GetFileNameWithoutExtension(jsonPath);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
            var root = doc.RootElement;
            // A root that is not an object makes TryGetProperty throw InvalidOperationException,
            // which the outer catch also treats as a damaged sheet.
            if (!root.TryGetProperty("texture", out var textureName) || textureName.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("it has no \"texture\" name");
            // The texture name is relative to the JSON file's folder, not the working directory.
            // GetFullPath comes first so that a bare file name also has a directory part.
            var texturePath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(jsonPath))!, textureName.GetString()!);
            // Runs before any entry is added, so a missing or invalid image rejects the sheet
            // without leaving sprites behind. The size is also needed for the rectangle checks in
            // AddSprite.
            var texture = ReadPngHeader(texturePath);
            float ppu = root.TryGetProperty("pixelsPerUnit", out var ppuValue) ? ppuValue.GetSingle() : 16f;
            // Checked once here, since the Sprite constructor would throw an
            // ArgumentOutOfRangeException, a type IsDataError does not cover.
            if (ppu <= 0f) throw new InvalidDataException("\"pixelsPerUnit\" must be positive");

            // Sprites must come before animations, because AddClip resolves frame names against
            // the sprites already stored.
            if (root.TryGetProperty("sprites", out var sprites))
                foreach (var entry in sprites.EnumerateObject())
                {
                    // The inner catch confines a fault to its entry; without it one bad sprite
                    // would end the whole sheet.
                    try { AddSprite(sheetName, entry, texture, ppu); }
                    catch (Exception e) when (IsDataError(e)) { _log.Error($"Sprite \"{entry.Name}\" of sheet \"{sheetName}\" skipped: {e.Message}"); }
                }
            if (root.TryGetProperty("animations", out var animations))
                foreach (var entry in animations.EnumerateObject())
                {
                    try { AddClip(sheetName, entry); }
                    catch (Exception e) when (IsDataError(e)) { _log.Error($"Animation \"{entry.Name}\" of sheet \"{sheetName}\" skipped: {e.Message}"); }
                }
            // Reached only when no sheet-level error occurred. A later sheet with the same file
            // name replaces the texture here, whereas sprites and clips keep the first holder of a
            // name.
            _sheets[sheetName] = texture;
            return true;
        }
        catch (Exception e) when (IsDataError(e) || e is IOException or JsonException or UnauthorizedAccessException)
        {
            _log.Error($"Sprite sheet \"{jsonPath}\" skipped: {e.Message}");
            return false;
        }
    }

    public Sprite? GetSprite(string name)
    {
        // Names are compared ordinally, so case matters.
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        ReportMissing("Sprite", name);
        return null;
    }

    public AnimationClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        ReportMissing("Animation", name);
        return null;
    }

    /// <summary>The texture of a sheet by its file name without extension ("tiles").</summary>
    public TextureAsset? GetSheetTexture(string sheetName)
    {
        if (_sheets.TryGetValue(sheetName, out var texture)) return texture;
        ReportMissing("Sprite sheet", sheetName);
        return null;
    }

    /// <summary>
    /// Unlike GetSprite, asking here logs nothing, which suits names that may legitimately be
    /// absent.
    /// </summary>
    public bool HasSprite(string name) => _sprites.ContainsKey(name);
    public bool HasClip(string name) => _clips.ContainsKey(name);

    private void AddSprite(string sheet, JsonProperty entry, TextureAsset texture, float ppu)
    {
        var e = entry.Value;
        // All four values are required integers; a missing or non-integer one throws, and
        // LoadSheet logs it and skips the sprite.
        var rect = new PixelRect(e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(), e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32());
        // The right and bottom edges are exclusive: in a 64-pixel-wide image, x 48 with w 16 ends
        // at 64 and passes, while x 49 ends at 65 and is rejected.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            _log.Error($"Sprite \"{entry.Name}\" of sheet \"{sheet}\" skipped: its rectangle {rect} lies outside the {texture.Width}x{texture.Height} image.");
            return;
        }
        // Each axis falls back to the centre on its own, so a sprite may give only "py".
        var pivot = new Vector2(
            e.TryGetProperty("px", out var px) ? px.GetSingle() : 0.5f,
            e.TryGetProperty("py", out var py) ? py.GetSingle() : 0.5f);
        var border = default(SpriteBorder);
        if (e.TryGetProperty("border", out var b))
        {
            if (b.GetArrayLength() != 4) throw new InvalidDataException("its border is not [left, top, right, bottom]");
            border = new SpriteBorder(b[0].GetInt32(), b[1].GetInt32(), b[2].GetInt32(), b[3].GetInt32());
        }
        Dictionary<string, Vector2>? points = null;
        if (e.TryGetProperty("points", out var p))
        {
            points = new Dictionary<string, Vector2>(StringComparer.Ordinal);
            foreach (var point in p.EnumerateObject())
            {
                if (point.Value.GetArrayLength() != 2) throw new InvalidDataException($"its point \"{point.Name}\" is not [x, y]");
                // Stored in pixels here; the Sprite constructor divides by pixels per unit, so 8
                // pixels at 16 per unit become 0.5 world units. A repeated point name keeps its
                // last value.
                points[point.Name] = new Vector2(point.Value[0].GetSingle(), point.Value[1].GetSingle());
            }
        }
        if (!_sprites.TryAdd(entry.Name, new Sprite(entry.Name, texture, rect, pivot, ppu, border, points)))
            _log.Error($"Sprite \"{entry.Name}\" of sheet \"{sheet}\" skipped: the name is already used by another sheet.");
    }

    private void AddClip(string sheet, JsonProperty entry)
    {
        var e = entry.Value;
        var frames = new List<Sprite>();
        foreach (var frameName in e.GetProperty("frames").EnumerateArray())
        {
            var name = frameName.GetString() ?? "";
            // Looks in the dictionary directly rather than through GetSprite, so the log can name
            // the animation and sheet, and the miss is not recorded as already reported.
            if (_sprites.TryGetValue(name, out var sprite)) frames.Add(sprite);
            else _log.Error($"Animation \"{entry.Name}\" of sheet \"{sheet}\": frame sprite \"{name}\" does not exist; frame skipped.");
        }
        float fps = e.TryGetProperty("fps", out var fpsValue) ? fpsValue.GetSingle() : 10f;
        // Looping is the default; only an explicit false turns it off, and a non-boolean value
        // throws and skips the clip.
        bool loop = !e.TryGetProperty("loop", out var loopValue) || loopValue.GetBoolean();
        // Counted after unknown frames were dropped, so a clip survives with fewer frames but not
        // with none.
        if (frames.Count == 0 || fps <= 0f)
        {
            _log.Error($"Animation \"{entry.Name}\" of sheet \"{sheet}\" skipped: it needs at least one frame and a positive fps.");
            return;
        }
        if (!_clips.TryAdd(entry.Name, new AnimationClip(entry.Name, frames, fps, loop)))
            _log.Error($"Animation \"{entry.Name}\" of sheet \"{sheet}\" skipped: the name is already used by another sheet.");
    }

    /// <summary>
    /// Covers what the JSON accessors throw for a missing property, a wrong value kind or a badly
    /// formed number, plus the InvalidDataException raised here. Exceptions outside this set pass
    /// through the per-entry catches.
    /// </summary>
    private static bool IsDataError(Exception e) =>
        e is InvalidDataException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException;

    private void ReportMissing(string kind, string name)
    {
        // Add returns false for a key already present, so a lookup repeated every frame logs only
        // once.
        if (_reportedMissing.Add(kind + ":" + name)) _log.Error($"{kind} \"{name}\" is not in the sprite catalogue.");
    }

    /// <summary>Width and height from a PNG's IHDR chunk, without decoding the image.</summary>
    internal static TextureAsset ReadPngHeader(string path)
    {
        // 24 bytes reach just past the size: signature at 0, chunk length at 8, chunk type at 12,
        // width at 16 and height at 20.
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(path))
        {
            // A single Read may return fewer bytes than asked, so ReadAtLeast keeps reading. With
            // throwOnEndOfStream off, a short file gives a short count and the clearer message
            // below.
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                throw new InvalidDataException($"\"{Path.GetFileName(path)}\" is too short to be a PNG");
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"\"{Path.GetFileName(path)}\" is not a PNG image");
        // PNG stores integers with the high byte first, so 00 00 01 00 is 256 on any machine.
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        // Also catches sizes above int.MaxValue, which read as negative numbers.
        if (width <= 0 || height <= 0) throw new InvalidDataException($"\"{Path.GetFileName(path)}\" has an invalid size");
        return new TextureAsset(Path.GetFullPath(path), width, height);
    }
}
