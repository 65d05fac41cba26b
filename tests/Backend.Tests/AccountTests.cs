/*
 * Checks accounts, token storage and documents over real HTTP against one running service. Each
 * test signs in anonymously for its own tokens, then sends requests with the ID token and judges
 * the status and body that come back. The storage test also looks past HTTP, into the service's
 * data folder and database. UnknownLength serves the size test alone, as a body whose length the
 * client cannot know beforehand.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Hillfire.Backend.Accounts;
using Hillfire.Backend.Storage;
using Hillfire.Cloud.Contracts;
using Microsoft.Data.Sqlite;

namespace Hillfire.Backend.Tests;

/// <summary>
/// The class fixture is shared by the tests here, so accounts and rows left by one are still there
/// for the next; expect no empty store.
/// </summary>
public sealed class AccountTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Anonymous_sign_in_refresh_and_revoke()
    {
        var first = await service.SignInAsync();
        Assert.True(UserIds.IsWellFormed(first.Uid), first.Uid);
        Assert.Equal(3600, first.ExpiresIn);
        // A second anonymous sign-in must make a new user and not hand back the first.
        Assert.NotEqual(first.Uid, (await service.SignInAsync()).Uid);

        using (var refreshed = await service.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(first.RefreshToken)))
        {
            var reply = (await refreshed.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web))!;
            Assert.Equal(first.Uid, reply.Uid);
            Assert.False(string.IsNullOrEmpty(reply.IdToken));
        }

        // Revoking takes both tokens: the ID token says who asks, the body names the refresh token
        // to end.
        using var revoke = service.Authorized(HttpMethod.Post, Routes.Revoke, first.IdToken);
        revoke.Content = JsonContent.Create(new RefreshRequest(first.RefreshToken));
        using (var revoked = await service.Http.SendAsync(revoke))
            Assert.Equal(HttpStatusCode.NoContent, revoked.StatusCode);

        // The same refresh token that worked above must now fail, which shows that the revocation
        // took effect and not just that it was answered with 204.
        using var again = await service.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(first.RefreshToken));
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        Assert.Equal("invalid_refresh_token", (await again.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web))!.Error);
    }

    [Fact]
    public async Task A_user_cannot_revoke_another_users_refresh_token()
    {
        var victim = await service.SignInAsync();
        var other = await service.SignInAsync();
        using var revoke = service.Authorized(HttpMethod.Post, Routes.Revoke, other.IdToken);
        revoke.Content = JsonContent.Create(new RefreshRequest(victim.RefreshToken));
        // The status of this attempt is left open on purpose; what counts is that the victim's
        // token still refreshes afterwards.
        using (await service.Http.SendAsync(revoke))
        {
        }
        using var refreshed = await service.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(victim.RefreshToken));
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
    }

    [Fact]
    public async Task Secrets_at_rest_the_key_is_private_and_refresh_tokens_are_only_hashes()
    {
        // Signing in first guarantees at least one stored token to look at.
        var reply = await service.SignInAsync();
        var keyFile = Path.Combine(service.DataFolder, SigningKey.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // Opened read-only beside the running service, so the check cannot alter the store it
        // inspects.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataFolder, SqliteStore.FileName)};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT hash FROM refresh_tokens";
        using var rows = command.ExecuteReader();
        var hashes = new List<string>();
        while (rows.Read())
            hashes.Add(rows.GetString(0));
        // Needed before the checks below, since both would pass on an empty list.
        Assert.NotEmpty(hashes);
        Assert.DoesNotContain(reply.RefreshToken, hashes);
        // Covers rows from other tests as well, as the database is shared.
        Assert.All(hashes, h => Assert.Equal(64, h.Length));
    }

    [Fact]
    public async Task Documents_are_stored_whole_and_read_back()
    {
        var token = (await service.SignInAsync()).IdToken;
        using var missing = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, "/v1/docs/users/nobody", token));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The second body lacks the "body" field. Reading back exactly {"coin":7} therefore proves
        // that a write replaces the document; a merge would have kept "body" from the first.
        foreach (var body in new[] { """{"coin":50,"body":"0"}""", """{"coin":7}""" })
        {
            using var put = service.Authorized(HttpMethod.Put, "/v1/docs/users/me", token);
            put.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var stored = await service.Http.SendAsync(put);
            Assert.Equal(HttpStatusCode.NoContent, stored.StatusCode);
        }
        using var read = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, "/v1/docs/users/me", token));
        Assert.Equal("""{"coin":7}""", await read.Content.ReadAsStringAsync());

        // A dot in the name gives 400, distinct from the 404 of a well-formed name with no
        // document.
        using var badName = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, "/v1/docs/users/a.b", token));
        Assert.Equal(HttpStatusCode.BadRequest, badName.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_document_above_a_mebibyte_is_refused_with_or_without_a_declared_length(bool declared)
    {
        var token = (await service.SignInAsync()).IdToken;
        // The wrapper adds 10 ASCII characters, 8 before the padding and 2 after, so the body is
        // 10 bytes over the limit. It is valid JSON, which leaves size as the reason for refusal.
        var text = "{\"pad\":\"" + new string('x', Apis.DocumentsApi.MaxDocumentBytes) + "\"}";
        using var put = service.Authorized(HttpMethod.Put, "/v1/docs/users/big", token);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // A stream that cannot tell its length makes the client send the body in chunks.
        put.Content = declared ? new ByteArrayContent(bytes) : new StreamContent(new UnknownLength(new MemoryStream(bytes)));
        using var refused = await service.Http.SendAsync(put);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
        Assert.Contains("too_large", await refused.Content.ReadAsStringAsync());
        // A refused body must leave nothing behind, not even a cut-off document.
        using var read = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, "/v1/docs/users/big", token));
        Assert.Equal(HttpStatusCode.NotFound, read.StatusCode);
    }

    private sealed class UnknownLength(Stream inner) : Stream
    {
        public override bool CanRead => true;

        /// <summary>
        /// StreamContent asks this before it works out a length; returning true would lead it to
        /// Length, which throws.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        /// <summary>
        /// The base class routes asynchronous reads through this method, so no other read override
        /// is needed.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
