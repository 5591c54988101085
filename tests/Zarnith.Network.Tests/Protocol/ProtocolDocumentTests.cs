/*
 * Compares docs/protocol.md with the text ProtocolDocument renders from the schemas, and checks
 * the message ids in those schemas. With ZARNITH_WRITE_PROTOCOL_DOC set to 1 the file is rewritten
 * before the comparison.
 */
namespace Zarnith.Network.Tests.Protocol;

public class ProtocolDocumentTests
{
    [Fact]
    public void TheLayoutDocumentMatchesTheDeclarations()
    {
        string path = Path.Combine(RepositoryRoot(), "docs", "protocol.md");
        string expected = ProtocolDocument.Render();
        if (Environment.GetEnvironmentVariable("ZARNITH_WRITE_PROTOCOL_DOC") == "1") File.WriteAllText(path, expected);
        // A missing file reads as empty text, so the test fails with the hint below and not with a
        // file error.
        string actual = File.Exists(path) ? File.ReadAllText(path) : "";
        Assert.True(actual == expected,
            "docs/protocol.md is out of date; run ZARNITH_WRITE_PROTOCOL_DOC=1 dotnet test tests/Zarnith.Network.Tests --filter ProtocolDocumentTests");
    }

    [Fact]
    public void IdsAreUniquePerDirectionAndRoomIdsKeepToTheirHalf()
    {
        foreach (var set in ProtocolDocument.Sets)
            Assert.Equal(set.Count, set.Select(m => m.Id).Distinct().Count());
        // Client ids stay at 127 or less and server ids start at 128.
        Assert.All(Zarnith.Network.Protocol.ClientMessages.Schema, m => Assert.True(m.Id < 128, m.Name));
        Assert.All(Zarnith.Network.Protocol.ServerMessages.Schema, m => Assert.True(m.Id >= 128, m.Name));
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test binaries, so the working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zarnith.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Zarnith.sln not found above " + AppContext.BaseDirectory);
    }
}
