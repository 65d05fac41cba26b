/*
 * Sends the service input it must turn down and checks the kind of error as well as the refusal.
 * Bad database writes go through the .NET client where it can express them and through a raw hub
 * client where it cannot; bad documents and bad tokens go over HTTP, and the tokens are tried on
 * the hub as well. The write and document tests then check that nothing was stored or that the
 * connection still works. MakeToken builds the tokens, each wrong in one respect.
 */
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Hillfire.Backend.Accounts;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Tests;

public sealed class RefusalTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Each row holds a path relative to the test's own root, the JSON to write, and a fragment of
    /// the expected error.
    /// </summary>
    public static TheoryData<string, string, string> BadWrites()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var c in new[] { ".", "#", "$", "[", "]", "\u0001", "\u007f" })
        {
            var expected = char.IsControl(c[0]) ? "control character" : "forbidden character";
            data.Add($"k{c}x", "1", expected);
            data.Add("ok", JsonSerializer.Serialize(new Dictionary<string, int> { [$"k{c}x"] = 1 }), expected);
        }
        // 33 keys, and the test puts its root in front, which makes 34 against a limit of 32.
        data.Add(string.Join('/', Enumerable.Range(0, 33).Select(i => "k" + i)), "1", "at most 32");
        // Here the path is within the limit, at 30 keys plus the root. The value adds a, b and c,
        // which makes 34 levels, so the refusal has to count path and value together.
        data.Add(string.Join('/', Enumerable.Range(0, 30).Select(i => "k" + i)), """{"a":{"b":{"c":1}}}""", "deeper than 32");
        // One character over the limit.
        data.Add(new string('k', 769), "1", "at most 768");
        // The limit's worth of letters plus the two JSON quotes, so two bytes over.
        data.Add("ok", JsonSerializer.Serialize(new string('x', DbLimits.MaxWriteBytes)), "at most 262144");
        // Numbers beyond a double's range would be read as infinities, which cannot be stored.
        data.Add("ok", "1e400", "not a finite number");
        data.Add("ok", """{"x":1,"y":-1e400}""", "not a finite number");
        // The same overflow without an exponent: a 1 with 400 zeros is 10^400, while a double ends
        // near 1.8 x 10^308.
        data.Add("ok", "1" + new string('0', 400), "not a finite number");
        data.Add(".info/connected", "true", "belongs to the client");

        data.Add("", """{"a":1}""", "root cannot be written");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task Bad_writes_are_refused_with_a_clear_error_and_write_nothing(string relativePath, string json, string expected)
    {
        var root = "r" + Guid.NewGuid().ToString("N");
        await using var client = await service.ConnectAsync();
        // The empty path and the .info path are sent unchanged, because under the test's root they
        // would no longer be the paths these rows are about.
        var path = relativePath.Length == 0 || relativePath.StartsWith(".info", StringComparison.Ordinal) ? relativePath : root + "/" + relativePath;
        var error = await Assert.ThrowsAsync<HubException>(() => client.SetAsync(path, json));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The root is new to this test, so "null" means that no part of the refused value was
        // stored beneath it.
        Assert.Equal("null", await client.GetAsync(root));
        // The connection survives a refusal.
        await client.SetAsync(root + "/after", "1");
    }

    /// <summary>
    /// Path and value are raw JSON text, quotes included, because they are pasted into the message
    /// as they stand. In C# the surrogates are written with a double backslash, so the service
    /// receives the escape sequence and has to decode it itself.
    /// </summary>
    public static TheoryData<string, string, string> RawBadWrites() => new()
    {
        // Deeper than the JSON reader's own limit of 64 levels: refused as too deep like any other value.
        { "\"ok\"", string.Concat(Enumerable.Repeat("{\"a\":", 70)) + "1" + new string('}', 70), "deeper than 32" },
        { "\"ok\"", new string('[', 5000) + new string(']', 5000), "deeper than 32" },
        // Lone surrogates, which no UTF-8 text can hold, in a path, a key and a text.
        { "\"k\\ud800x\"", "1", "lone surrogate" },
        { "\"ok\"", "{\"k\\ud800\":1}", "lone surrogate" },
        { "\"ok\"", "\"text \\udc00\"", "lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(RawBadWrites))]
    public async Task Values_no_dotnet_client_would_send_are_refused_clearly_and_the_connection_stays(string path, string value, string expected)
    {
        var token = (await service.SignInAsync()).IdToken;
        await using var raw = await RawHubClient.ConnectAsync(service.Host.Address, token);
        // The two texts joined by a comma form the argument list of the Set call. The result is
        // the error text, or null when the call succeeded, as the last line expects.
        var error = await raw.InvokeAsync(DbHubMethods.Set, path + "," + value);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Null(await raw.InvokeAsync(DbHubMethods.Set, "\"raw/after\",1"));
    }

    [Fact]
    public async Task Not_json_is_refused_by_the_document_store_and_stores_nothing()
    {
        var token = (await service.SignInAsync()).IdToken;
        // The first body is not JSON at all; the other two are valid JSON but not objects, and are
        // refused with the same status.
        foreach (var body in new[] { "{not json", "[1,2]", "\"text\"" })
        {
            using var put = service.Authorized(HttpMethod.Put, "/v1/docs/users/bad", token);
            put.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await service.Http.SendAsync(put);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("\"message\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // Not found shows that none of the three bodies created the document.
        using var get = service.Authorized(HttpMethod.Get, "/v1/docs/users/bad", token);
        using var absent = await service.Http.SendAsync(get);
        Assert.Equal(HttpStatusCode.NotFound, absent.StatusCode);
    }

    public enum BadToken
    {
        None,
        Expired,
        OtherKey,
        OtherAudience,
        Garbage,
    }

    [Theory]
    [InlineData(BadToken.None)]
    [InlineData(BadToken.Expired)]
    [InlineData(BadToken.OtherKey)]
    [InlineData(BadToken.OtherAudience)]
    [InlineData(BadToken.Garbage)]
    public async Task Calls_without_a_valid_token_of_this_service_are_refused(BadToken kind)
    {
        // Null only for BadToken.None, where the request goes out with no Authorization header.
        var token = MakeToken(kind);
        using var get = new HttpRequestMessage(HttpMethod.Get, "/v1/docs/users/someone");
        if (token is not null)
            get.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await service.Http.SendAsync(get);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);

        // The hub refuses the upgrade, with the token in the header as with the token in the query.
        var refused = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => service.ConnectAsync(token ?? ""));
        Assert.Contains("'401'", refused.Message, StringComparison.Ordinal);

        // A plain WebSocket puts the token in the query, escaped for use in a URL. For
        // BadToken.None the parameter is present but empty.
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        var uri = new UriBuilder(service.Host.Address) { Scheme = "ws", Path = Routes.DatabaseHub, Query = "access_token=" + Uri.EscapeDataString(token ?? "") }.Uri;
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => ws.ConnectAsync(uri, CancellationToken.None));
    }

    private string? MakeToken(BadToken kind)
    {
        if (kind == BadToken.None)
            return null;
        if (kind == BadToken.Garbage)
            return "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0.";
        // Loads the service's own key from its data folder, so that the expired token and the one
        // for another audience carry a genuine signature and can only fail on the claim that is
        // wrong.
        using var own = SigningKey.LoadOrCreate(service.DataFolder);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The foreign key borrows the service's key ID, so the token appears to name the right key
        // and has to be refused on its signature, not for an unknown ID.
        var key = kind == BadToken.OtherKey ? new ECDsaSecurityKey(other) { KeyId = own.SecurityKey.KeyId } : own.SecurityKey;
        var now = DateTime.UtcNow;
        // An expired token runs from two hours ago to five minutes ago. Its start is moved back as
        // well, so that it still lies before its end.
        var expired = kind == BadToken.Expired;
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "hillfire-backend",
            Audience = kind == BadToken.OtherAudience ? "someone-else" : "hillfire",
            Subject = new ClaimsIdentity([new Claim("sub", "AAAAAAAAAAAAAAAAAAAAAAAAAAAA")]),
            IssuedAt = expired ? now.AddHours(-2) : now,
            NotBefore = expired ? now.AddHours(-2) : now,
            Expires = expired ? now.AddMinutes(-5) : now.AddHours(1),
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.EcdsaSha256),
        });
    }
}
