/*
 * Drives AddressAdmission with made-up clock values to check when it refuses an address, where
 * null means admitted.
 */
using System.Net;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.Robustness;

public class AddressAdmissionTests
{
    private static readonly IPAddress Loopback = IPAddress.Loopback;

    // The clock is the machine's uptime in ms, so the first attempt may come at any value.
    [Theory]
    [InlineData(0L)]
    [InlineData(12_345_678L)]
    public void TheAttemptLimitHoldsForOneMinuteAndThenLetsTheAddressInAgain(long start)
    {
        // The client limit of 100 is out of reach here, so a refusal can only come from the
        // attempt limit.
        var admission = new AddressAdmission(maxAttemptsPerMinute: 2, maxClientsPerAddress: 100);

        Assert.Null(admission.Refusal(Loopback, start));
        Assert.Null(admission.Refusal(Loopback, start + 1_000));
        Assert.Contains("Too many connection attempts", admission.Refusal(Loopback, start + 59_999));

        // Attempts at 60,000 and 61,000 use up the new allowance of two, so 62,000 is refused.
        Assert.Null(admission.Refusal(Loopback, start + 60_000));
        Assert.Null(admission.Refusal(Loopback, start + 61_000));
        Assert.Contains("Too many connection attempts", admission.Refusal(Loopback, start + 62_000));
    }
}
