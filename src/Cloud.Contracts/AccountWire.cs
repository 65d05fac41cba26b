namespace Hillfire.Cloud.Contracts;

/// <summary>HTTP routes of the service.</summary>
public static class Routes
{
    public const string Health = "/healthz";
    public const string Anonymous = "/v1/accounts/anonymous";
    public const string Refresh = "/v1/accounts/refresh";
    public const string Revoke = "/v1/accounts/revoke";
    public const string CredentialSignIn = "/v1/accounts/credential";
    public const string Documents = "/v1/docs";
    public const string Stats = "/v1/stats";
    public const string DatabaseHub = "/v1/db";
}

/// <summary>Reply of every sign-in: the user, a signed ID token, the refresh token and the ID token's lifetime in seconds.</summary>
public sealed record AuthReply(string Uid, string IdToken, string RefreshToken, int ExpiresIn);

public sealed record RefreshRequest(string RefreshToken);

/// <summary>An external account's proof, as a provider name and that provider's ID token.</summary>
public sealed record CredentialRequest(string Provider, string IdToken);

/// <summary>Body of every refused HTTP call: a stable code and a message for a person.</summary>
public sealed record ErrorReply(string Error, string Message);

/// <summary>
/// Figures the load generator reads; <paramref name="AllocatedBytes"/> counts every managed allocation
/// since the start, <paramref name="CpuMicroseconds"/> the process's CPU time (user and system) since then,
/// <paramref name="LockContentions"/> the times a thread had to wait for a monitor lock since then.
/// </summary>
public sealed record StatsReply(int Connections, long WorkingSetBytes, long ManagedBytes, long Commits, long AllocatedBytes = 0, long CpuMicroseconds = 0, long LockContentions = 0);

/// <summary>The user id form the service issues.</summary>
public static class UserIds
{
    public const int Length = 28;
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static bool IsWellFormed(string? uid) =>
        uid is { Length: Length } && uid.All(c => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9'));
}
