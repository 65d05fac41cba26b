/*
 * Keeps users, their refresh tokens and their links to external accounts in SQLite. Both sign-in
 * paths create what is missing and add a new refresh token in one transaction, then return the raw
 * token, which cannot be read back later. Lookups and revocation hash the token they are given and
 * match on that hash. Each method opens its own connection, so no database state is shared between
 * calls.
 */
using System.Security.Cryptography;
using System.Text;
using Hillfire.Backend.Storage;
using Hillfire.Cloud.Contracts;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Accounts;

/// <summary>
/// Users and their refresh tokens. A refresh token is 32 random bytes; only its SHA-256 is stored, so a
/// copy of the database file does not let anyone sign in.
/// </summary>
public sealed partial class AccountStore : IAccountStore
{
    private readonly SqliteStore store;
    private readonly TimeProvider time;

    /// <summary>
    /// Creates just the external accounts table; the users and refresh_tokens tables that the other
    /// methods use must come from elsewhere.
    /// </summary>
    public AccountStore(SqliteStore store, TimeProvider time)
    {
        this.store = store;
        this.time = time;
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        // External accounts: one row per (issuer, subject), so an account always comes back as its user.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS external_accounts(
                issuer TEXT NOT NULL,
                subject TEXT NOT NULL,
                uid TEXT NOT NULL REFERENCES users(uid),
                created INTEGER NOT NULL,
                PRIMARY KEY(issuer, subject)) WITHOUT ROWID;
            """;
        command.ExecuteNonQuery();
    }

    public (string Uid, string RefreshToken) CreateAnonymous()
    {
        var uid = RandomNumberGenerator.GetString(UserIds.Alphabet, UserIds.Length);
        var refreshToken = NewRefreshToken();
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        using var connection = store.Open();
        // User and token are written together: leaving before Commit disposes the transaction and
        // rolls both back, so no user is left without a token.
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO users(uid, created) VALUES ($uid, $now)";
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$now", now);
            command.ExecuteNonQuery();
        }
        InsertRefreshToken(connection, transaction, uid, refreshToken, now);
        transaction.Commit();
        return (uid, refreshToken);
    }

    /// <summary>The user a refresh token belongs to, or null when it is unknown or revoked.</summary>
    public string? FindByRefreshToken(string refreshToken)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM refresh_tokens WHERE hash = $hash AND revoked = 0";
        command.Parameters.AddWithValue("$hash", Hash(refreshToken));
        // With no matching row ExecuteScalar gives null, so unknown and revoked tokens look the
        // same to the caller.
        return command.ExecuteScalar() as string;
    }

    /// <summary>Revokes the token if it is the caller's own; another user's token is left alone.</summary>
    public bool Revoke(string uid, string refreshToken)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE refresh_tokens SET revoked = 1 WHERE hash = $hash AND uid = $uid";
        command.Parameters.AddWithValue("$hash", Hash(refreshToken));
        command.Parameters.AddWithValue("$uid", uid);
        // SQLite counts matched rows, not changed values, so revoking an own token again still
        // returns true. False means the token is unknown or belongs to another user.
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Finds or creates the user of an external account and gives it a new refresh token. The pair
    /// is used as given, so the caller must have verified it first.
    /// </summary>
    public (string Uid, string RefreshToken) SignInExternal(string issuer, string subject)
    {
        var refreshToken = NewRefreshToken();
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        using var connection = store.Open();
        // BEGIN IMMEDIATE: two first sign-ins of one account at once must not make two users.
        using var transaction = connection.BeginTransaction(deferred: false);
        string? uid;
        using (var find = connection.CreateCommand())
        {
            find.Transaction = transaction;
            find.CommandText = "SELECT uid FROM external_accounts WHERE issuer = $issuer AND subject = $subject";
            find.Parameters.AddWithValue("$issuer", issuer);
            find.Parameters.AddWithValue("$subject", subject);
            uid = find.ExecuteScalar() as string;
        }
        // With the write lock held since the transaction began, a second first sign-in waits, then
        // finds the row the other one committed and skips this block.
        if (uid is null)
        {
            uid = RandomNumberGenerator.GetString(UserIds.Alphabet, UserIds.Length);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            // The user goes in first because external_accounts.uid refers to it.
            insert.CommandText = """
                INSERT INTO users(uid, created) VALUES ($uid, $now);
                INSERT INTO external_accounts(issuer, subject, uid, created) VALUES ($issuer, $subject, $uid, $now);
                """;
            insert.Parameters.AddWithValue("$uid", uid);
            insert.Parameters.AddWithValue("$now", now);
            insert.Parameters.AddWithValue("$issuer", issuer);
            insert.Parameters.AddWithValue("$subject", subject);
            insert.ExecuteNonQuery();
        }
        // Runs for returning users too: each sign-in adds a token and leaves the earlier ones
        // valid, so several devices can stay signed in.
        InsertRefreshToken(connection, transaction, uid, refreshToken, now);
        transaction.Commit();
        return (uid, refreshToken);
    }

    /// <summary>
    /// Joins the caller's transaction and leaves the commit to it. The revoked column is not set
    /// here, so its default must be 0 for FindByRefreshToken to match the new row.
    /// </summary>
    private static void InsertRefreshToken(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction, string uid, string refreshToken, long now)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO refresh_tokens(hash, uid, created) VALUES ($hash, $uid, $now)";
        command.Parameters.AddWithValue("$hash", Hash(refreshToken));
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$now", now);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The 32 bytes become 43 URL-safe characters without padding.
    /// </summary>
    private static string NewRefreshToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Takes the stored hash itself, not a refresh token, so it is not hashed again. An unknown id
    /// yields no row and answers false; SQLite integers arrive as long, hence the type test.
    /// </summary>
    public async Task<bool> IsSessionRevokedAsync(string sessionId)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT revoked FROM refresh_tokens WHERE hash = $hash";
        command.Parameters.AddWithValue("$hash", sessionId);
        return await command.ExecuteScalarAsync() is long revoked && revoked != 0;
    }

    /// <summary>
    /// Hashes the token's text as UTF-8, not the bytes it encodes, into 64 lowercase hex digits. It
    /// must give the same text as Sessions.IdOf, or session ids would no longer match the stored
    /// rows.
    /// </summary>
    private static string Hash(string refreshToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));
}
