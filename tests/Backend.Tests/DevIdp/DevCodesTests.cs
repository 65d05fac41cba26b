/*
 * Checks that a sign-in code works once, expires and is limited in number, using a hand-moved
 * clock so that nothing really waits.
 */
using Hillfire.Backend.DevIdp;

namespace Hillfire.Backend.Tests.DevIdp;

public sealed class DevCodesTests
{
    [Fact]
    public void Codes_are_short_lived_single_use_and_bounded()
    {
        var time = new ManualTime();
        var codes = new DevCodes(time);
        var grant = new DevGrant("c", "http://127.0.0.1:1/", "x", null, "openid", "n", "e@x", default, default);

        var once = codes.Issue(grant)!;
        Assert.NotNull(codes.Redeem(once));
        Assert.Null(codes.Redeem(once));

        var late = codes.Issue(grant)!;
        time.Now += DevCodes.Lifetime + TimeSpan.FromSeconds(1);
        Assert.Null(codes.Redeem(late));

        // Waiting codes are bounded; expired ones make room again.
        var issued = Enumerable.Range(0, 2000).Select(_ => codes.Issue(grant)).ToList();
        // Issue answers null when full, so the limit lies below 2000; another request is refused
        // until the waiting codes expire.
        Assert.Contains(null, issued);
        Assert.Null(codes.Issue(grant));
        time.Now += DevCodes.Lifetime + TimeSpan.FromSeconds(1);
        Assert.NotNull(codes.Issue(grant));
    }
}
