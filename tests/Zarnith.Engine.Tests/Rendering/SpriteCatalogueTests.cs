/*
 * Checks how a sprite catalogue turns a folder of JSON sheets and PNG images into sprites, clips
 * and sheet textures, and what it reports on the way. Most cases write small sheets into a
 * temporary folder through WriteSheet, load that folder and then look names up. The captured log
 * of the TestRuntime is part of the result, so a case clears it when earlier messages would blur a
 * count. One case loads the game's own art folder from the repository instead and expects a silent
 * log.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Tests.Rendering;

public sealed class SpriteCatalogueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-sprites-").FullName;
    private readonly TestRuntime _t = new();

    /// <summary>
    /// Leaves the runtime scope first and then removes the sheets that the test wrote. The delete
    /// is recursive because the folder still holds JSON and PNG files.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Meant for a 64 by 48 image. Three entries are wrong on purpose: "too_far" reaches 60 + 16 =
    /// 76 across and 40 + 16 = 56 down, "bad_point" gives one number where a point needs two, and
    /// "hero_run" names a "ghost" frame that no sprite defines. A further faulty entry would change
    /// the error count that a test expects.
    /// </summary>
    private const string HeroSheet = """
        {
          "texture": "hero.png",
          "pixelsPerUnit": 16,
          "sprites": {
            "hero_0": { "x": 0, "y": 0, "w": 32, "h": 32, "px": 0.5, "py": 0.0 },
            "hero_1": { "x": 32, "y": 0, "w": 32, "h": 32, "px": 0.5, "py": 0.0, "points": { "hat": [2, 24] } },
            "bad_point": { "x": 0, "y": 0, "w": 8, "h": 8, "points": { "hat": [2] } },
            "panel": { "x": 0, "y": 32, "w": 24, "h": 16, "px": 0.5, "py": 0.5, "border": [6, 5, 4, 3] },
            "too_far": { "x": 60, "y": 40, "w": 16, "h": 16, "px": 0.5, "py": 0.5 }
          },
          "animations": {
            "hero_run": { "frames": ["hero_0", "hero_1", "ghost"], "fps": 12, "loop": true },
            "hero_die": { "frames": ["hero_1"], "fps": 8, "loop": false }
          }
        }
        """;

    [Fact]
    public void ParsesSpritesAndClipsAndSkipsFaultyEntries()
    {
        WriteSheet("hero", HeroSheet, 64, 48);
        var catalogue = new SpriteCatalogue(_t.Log);
        Assert.Equal(1, catalogue.LoadFolder(_dir));

        var hero = catalogue.GetSprite("hero_1")!;
        Assert.Equal(new PixelRect(32, 0, 32, 32), hero.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), hero.Pivot);
        // 32 pixels at 16 pixels per unit make 2 world units each way.
        Assert.Equal(new Vector2(2f, 2f), hero.WorldSize);
        // The pivot's y counts up from the bottom edge while this offset counts down from the top,
        // so (0.5, 0) of a 32 by 32 sprite becomes (16, 32).
        Assert.Equal(new Vector2(16f, 32f), hero.PivotFromTopLeftPixels);
        Assert.Equal(64, hero.Texture.Width);
        Assert.Equal(48, hero.Texture.Height);
        Assert.EndsWith("hero.png", hero.Texture.Path);
        Assert.Equal(new SpriteBorder(6, 5, 4, 3), catalogue.GetSprite("panel")!.Border);
        // Points come in pixels from the pivot and are kept in world units.
        Assert.True(hero.TryGetPoint("hat", out var hat));
        // [2, 24] divided by 16 pixels per unit.
        Assert.Equal(new Vector2(0.125f, 1.5f), hat);
        Assert.False(hero.TryGetPoint("hand", out _));
        Assert.False(catalogue.GetSprite("hero_0")!.TryGetPoint("hat", out _));

        var run = catalogue.GetClip("hero_run")!;
        Assert.Equal(2, run.FrameCount); // the missing "ghost" frame is dropped
        Assert.Equal(12f, run.Fps);
        Assert.True(run.Loop);
        // A clip holds the same sprite object that a lookup by name returns, not an equal copy.
        Assert.Same(hero, run.GetFrame(1));
        Assert.False(catalogue.GetClip("hero_die")!.Loop);

        // The sprite outside the image, the point that is not [x, y] and the missing frame are reported, nothing else.
        Assert.False(catalogue.HasSprite("too_far"));
        Assert.False(catalogue.HasSprite("bad_point"));
        Assert.Equal(3, _t.Count(LogLevel.Error));
        Assert.Contains(_t.Lines, l => l.Message.Contains("bad_point"));
        Assert.Contains(_t.Lines, l => l.Message.Contains("too_far"));
        Assert.Contains(_t.Lines, l => l.Message.Contains("ghost"));
    }

    [Fact]
    public void MissingNamesAreReportedOnceAndAnswerNull()
    {
        WriteSheet("hero", HeroSheet, 64, 48);
        var catalogue = new SpriteCatalogue(_t.Log);
        catalogue.LoadFolder(_dir);
        // Loading this sheet already logs errors for its faulty entries, so they are dropped to
        // leave only those of the lookups below.
        _t.Lines.Clear();

        Assert.Null(catalogue.GetSprite("nope"));
        Assert.Null(catalogue.GetSprite("nope"));
        Assert.Null(catalogue.GetClip("nope"));
        Assert.Equal(2, _t.Count(LogLevel.Error)); // once for the sprite, once for the clip
    }

    [Fact]
    public void DamagedSheetsAreSkippedAndDuplicateNamesKeepTheFirst()
    {
        // The JSON names hero.png, so the image needs that name although the sheet file is called
        // a_hero.
        WriteSheet("a_hero", HeroSheet, 64, 48, texture: "hero");
        WriteSheet("b_copy", """{ "texture": "b_copy.png", "sprites": { "hero_0": { "x": 0, "y": 0, "w": 8, "h": 8 } } }""", 8, 8);
        File.WriteAllText(Path.Combine(_dir, "c_broken.json"), "{ \"texture\": ");
        File.WriteAllText(Path.Combine(_dir, "d_nopng.json"), """{ "texture": "missing.png", "sprites": {} }""");
        var catalogue = new SpriteCatalogue(_t.Log);
        // The faulty entries of HeroSheet are logged again during the load below, which is why
        // this test searches for messages instead of counting them.
        _t.Lines.Clear();

        // The broken JSON and the sheet without an image do not count as loaded. The copy does,
        // because a duplicate name costs only that sprite and not its sheet.
        Assert.Equal(2, catalogue.LoadFolder(_dir));
        // The width tells the two apart: 32 comes from a_hero, 8 would come from b_copy.
        Assert.Equal(32, catalogue.GetSprite("hero_0")!.Rect.Width);
        Assert.Contains(_t.Lines, l => l.Message.Contains("hero_0") && l.Message.Contains("already used"));
        Assert.Contains(_t.Lines, l => l.Message.Contains("c_broken.json"));
        Assert.Contains(_t.Lines, l => l.Message.Contains("d_nopng.json"));
    }

    [Fact]
    public void TheGamesSheetsLoadWithoutErrors()
    {
        var folder = Path.Combine(TestRuntime.RepositoryRoot(), "src", "Zarnith.Game", "Assets", "Art");
        var catalogue = new SpriteCatalogue(_t.Log);
        Assert.True(catalogue.LoadFolder(folder) >= 6);
        // The log must hold no line of any level here, so even an informational message during
        // loading would fail the test.
        Assert.Empty(_t.Lines);
        foreach (var id in new[] { "rook", "brick", "zip", "hawk" })
        {
            Assert.Equal(4, catalogue.GetClip(id + "_idle")!.FrameCount);
            Assert.Equal(6, catalogue.GetClip(id + "_run")!.FrameCount);
            Assert.False(catalogue.GetClip(id + "_dead")!.Loop);
            Assert.Equal(new Vector2(0.5f, 0f), catalogue.GetClip(id + "_idle")!.GetFrame(0).Pivot);
        }
        Assert.False(catalogue.GetSprite("ui_panel")!.Border.IsEmpty);
        var tiles = catalogue.GetSheetTexture("tiles")!;
        Assert.Equal(40, new Tileset(tiles, 16, 16).TileCount);
    }

    /// <summary>
    /// Writes a sheet and the header of its image side by side. Pass texture when the image name
    /// inside the JSON differs from the sheet's own name; otherwise both files share the name.
    /// </summary>
    private void WriteSheet(string name, string json, int width, int height, string? texture = null)
    {
        File.WriteAllText(Path.Combine(_dir, name + ".json"), json);
        File.WriteAllBytes(Path.Combine(_dir, (texture ?? name) + ".png"), PngHeader(width, height));
    }

    /// <summary>The start of a PNG: the signature and the IHDR chunk, which is all the catalogue reads.</summary>
    internal static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 4 of chunk length, 4 of chunk type, 13 of data and 4 of checksum
        // make 33. Bytes that are not set below, the checksum among them, stay zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        // The chunk length counts the data alone, without type or checksum. PNG stores its
        // integers big-endian, whatever the machine uses.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8; // bit depth
        bytes[25] = 6; // RGBA
        return bytes;
    }
}
