/*
 * Checks that a damaged data file stops the game at load with one clear line. Each case works on
 * its own temporary copy of the shipped assets: the constructor copies them, the test damages one
 * file, GameContent.Load must throw a DataFileException, and Dispose deletes the folder. The
 * shipped files are only read, so cases can't disturb each other.
 */
using Zarnith.Content;
using Zarnith.Content.Data;
using Zarnith.Engine.Hosting;

namespace Zarnith.Game.Tests.Content;

/// <summary>Every data file the game loads, damaged in the ways people damage them: one line naming the file and the fault, at load time.</summary>
public sealed class DamagedDataTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time Copy
    /// fills it.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("zarnith-assets-").FullName;

    public DamagedDataTests() => Copy(Path.Combine(AppContext.BaseDirectory, "Assets"), _assets);

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>
    /// A null find deletes the file; otherwise the first occurrence of find becomes replace. For
    /// example, "{" turned into "{ nope" puts the first bad character at column 3, and a tile width
    /// of 32 fits only 4 columns into 128 px where the file states 8.
    /// </summary>
    [Theory]
    [InlineData("Data/weapons.json", "{", "{ nope", "not valid JSON at line 1, column 3")]
    [InlineData("Data/connector.json", null, null, "the file is missing")]
    [InlineData("Data/characters.json", null, null, "the file is missing")]
    [InlineData("Data/settings.json", "\"gameLength\": 150", "\"gameLength\": \"soon\"", "GameManager.gameLength: cannot read \"soon\" as Int32")]
    [InlineData("Data/settings.json", "\"respawnTime\"", "\"respawnTme\"", "GameManager has no setting \"respawnTme\"")]
    [InlineData("Data/connector.json", "\"Connector\"", "\"Conector\"", "\"Conector\" is not a class of the game")]
    // Values of templates that only a match builds fail at load all the same.
    [InlineData("Data/weapons.json", "\"delay\": 1.8", "\"delay\": \"soon\"", "grenade.delay: cannot read \"soon\" as Single")]
    [InlineData("Data/characters.json", "\"attackSpeed\": 2.5", "\"attackSpeed\": \"quick\"", "template.MeleeWeaponController.attackSpeed: cannot read \"quick\" as Single")]
    [InlineData("Data/characters.json", "\"duration\": 0.6", "\"duration\": \"long\"", "\"duration\" is \"long\", expected a number")]
    [InlineData("Data/hats.json", "\"inventory\"", "\"inventroy\"", "\"inventory\" is missing")]
    [InlineData("Maps/foundry.tmj", null, null, "the file is missing")]
    [InlineData("Maps/cavern.tmj", "\"layers\"", "\"layerz\"", "\"layers\" is missing")]
    [InlineData("Maps/tiles.tsj", "}", "", "not valid JSON")]
    [InlineData("Maps/tiles.tsj", "\"tilewidth\": 16", "\"tilewidth\": 32", "40 tiles in 8 columns do not fit an image of 128x80 px")]
    public void ADamagedFileIsOneLineNamingItWhenTheGameLoads(string file, string? find, string? replace, string fault)
    {
        string path = Path.Combine(_assets, file);
        if (find is null) File.Delete(path);
        else
        {
            string text = File.ReadAllText(path);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // Without this check, a reworded data file would be left undamaged and the case would
            // fail for a misleading reason.
            Assert.True(at >= 0, $"{file} no longer holds {find}");
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
        }

        var e = Assert.Throws<DataFileException>(() => GameContent.Load(new GameRuntime(), [], _assets));
        // The message must open with the full path of the damaged file, followed by the fault on
        // the same line.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AMapThatUsesMoreTilesThanTheTilesetHasIsNamed()
    {
        string tileset = Path.Combine(_assets, "Maps", "tiles.tsj");
        // Replace leaves the text as it is when nothing matches; the load would then succeed and
        // Assert.Throws would fail.
        File.WriteAllText(tileset, File.ReadAllText(tileset).Replace("\"tilecount\": 40", "\"tilecount\": 1"));

        var e = Assert.Throws<DataFileException>(() => GameContent.Load(new GameRuntime(), [], _assets));
        // The edit is in the tileset, yet the error names the map whose layer uses a tile beyond
        // the count, because that is where the mismatch shows.
        Assert.StartsWith(Path.Combine(_assets, "Maps", "meadow.tmj") + ": does not fit tiles.tsj: layer ", e.Message);
        Assert.Contains("the tileset has 1", e.Message);
    }

    private static void Copy(string from, string to)
    {
        // Creates the folders first, because File.Copy does not create missing ones.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
