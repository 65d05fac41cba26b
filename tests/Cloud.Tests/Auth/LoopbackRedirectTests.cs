/*
 * Tests the small HTTP listener that catches the provider's redirect on the player's machine. It
 * is started first, then WaitAsync is given the expected state, and real HTTP requests are sent at
 * it while that task is pending. The wait ends with the matching redirect or with cancellation,
 * and either way the port must be closed afterwards.
 */
using System.Net;
using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests.Auth;

public sealed class LoopbackRedirectTests
{
    [Fact]
    public async Task Takes_only_the_redirect_with_its_state_and_answers_every_request()
    {
        using var redirect = LoopbackRedirect.Start();
        Assert.Equal("127.0.0.1", redirect.RedirectUri.Host);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var waiting = redirect.WaitAsync("s1", timeout.Token);
        using var http = new HttpClient();

        // A silent connection (a browser's speculative one) must not hold up the others.
        using var silent = new System.Net.Sockets.TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, redirect.RedirectUri.Port);

        using (var other = await http.GetAsync(new Uri(redirect.RedirectUri, "/favicon.ico")))
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        using (var forged = await http.GetAsync(redirect.RedirectUri + "?code=evil&state=s2"))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // Neither the stray request nor the one with state s2 may end a wait for s1.
        Assert.False(waiting.IsCompleted);

        using var real = await http.GetAsync(redirect.RedirectUri + "?code=c%2B1&state=s1");
        Assert.Equal(HttpStatusCode.OK, real.StatusCode);
        Assert.Contains("return to Hillfire", await real.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var address = await waiting;
        // The code must be decoded exactly once: c%2B1 becomes c+1, and a second pass would turn
        // the plus into a space.
        Assert.Equal("c+1", QueryString.Parse(address.Query)["code"]);

        // Once it has its redirect the listener is gone.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(redirect.RedirectUri + "?code=late&state=s1"));
    }

    [Fact]
    public async Task Cancelling_the_wait_closes_the_listener()
    {
        using var redirect = LoopbackRedirect.Start();
        using var cancel = new CancellationTokenSource();
        var waiting = redirect.WaitAsync("s", cancel.Token);
        await cancel.CancelAsync();
        // ThrowsAny also accepts derived types such as TaskCanceledException, which a plain
        // ThrowsAsync would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        using var http = new HttpClient();
        // With the listener closed the connection itself fails, which HttpClient reports as
        // HttpRequestException.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(redirect.RedirectUri + "?state=s"));
    }
}
