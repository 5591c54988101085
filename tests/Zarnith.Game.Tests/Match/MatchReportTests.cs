using Zarnith.Content.Autoplay;

namespace Zarnith.Game.Tests.Match;

public class MatchReportTests
{
    // Scripts read this line (bench, soak, the end-to-end tests): its names, order and escaping stay as they are.
    [Fact]
    public void TheResultLineIsCompactJsonWithTheFieldsInOrder()
    {
        string line = MatchReport.Format(["Ada", "B\"o"], [new("Ada", 3, 1, 4), new("B\"o", 0, 2, 1)]);

        Assert.Equal("{\"rankings\":[\"Ada\",\"B\\u0022o\"],\"players\":[{\"name\":\"Ada\",\"kills\":3,\"deaths\":1,\"score\":4}," +
            "{\"name\":\"B\\u0022o\",\"kills\":0,\"deaths\":2,\"score\":1}]}", line);
    }
}
