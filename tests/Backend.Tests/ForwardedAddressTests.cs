using System.Net;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests;

/// <summary>A node behind a balancer it trusts: two sign-ups from this test's loopback address, per client address.</summary>
public sealed class TrustedBalancerService : ServiceFixture
{
    protected override void Configure(BackendOptions options)
    {
        options.SignUpBurst = 2;
        options.SignUpsPerMinute = 0.001;
        options.TrustedProxies = "127.0.0.1";
    }
}

public sealed class ForwardedAddressTests(TrustedBalancerService service) : IClassFixture<TrustedBalancerService>
{
    [Fact]
    public async Task Sign_ups_are_counted_per_client_the_trusted_balancer_names()
    {
        // Each forwarded client has its own burst; a third sign-up of one of them is refused.
        foreach (var client in new[] { "203.0.113.7", "203.0.113.8" })
        {
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], await SignUpsAsync(client, 3));
        }
        // Without the header the request is the balancer's own, with a burst of its own.
        Assert.Equal(HttpStatusCode.OK, (await SignUpsAsync(null, 1))[0]);
    }

    private async Task<List<HttpStatusCode>> SignUpsAsync(string? client, int count)
    {
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < count; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.Anonymous);
            if (client is not null)
                request.Headers.Add("X-Forwarded-For", client);
            using var response = await service.Http.SendAsync(request);
            codes.Add(response.StatusCode);
        }
        return codes;
    }
}

/// <summary>A node that trusts no balancer: a client cannot dodge its limits by naming other addresses.</summary>
public sealed class UntrustingService : ServiceFixture
{
    protected override void Configure(BackendOptions options)
    {
        options.SignUpBurst = 2;
        options.SignUpsPerMinute = 0.001;
    }
}

public sealed class UntrustedForwardingTests(UntrustingService service) : IClassFixture<UntrustingService>
{
    [Fact]
    public async Task A_forwarded_address_from_a_sender_not_trusted_is_ignored()
    {
        var codes = new List<HttpStatusCode>();
        foreach (var client in new[] { "203.0.113.7", "203.0.113.8", "203.0.113.9" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.Anonymous);
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await service.Http.SendAsync(request);
            codes.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
    }
}
