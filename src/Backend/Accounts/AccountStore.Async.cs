/*
 * Adapts the synchronous store methods to IAccountStore: each does its database work on the
 * calling thread before returning a completed task, so a failure is thrown by the call itself, not
 * through the task.
 */
namespace Hillfire.Backend.Accounts;

// The SQLite file is local: its calls complete at once.
public sealed partial class AccountStore
{
    Task<(string Uid, string RefreshToken)> IAccountStore.CreateAnonymousAsync() => Task.FromResult(CreateAnonymous());

    Task<string?> IAccountStore.FindByRefreshTokenAsync(string refreshToken) => Task.FromResult(FindByRefreshToken(refreshToken));

    Task<bool> IAccountStore.RevokeAsync(string uid, string refreshToken) => Task.FromResult(Revoke(uid, refreshToken));

    Task<(string Uid, string RefreshToken)> IAccountStore.SignInExternalAsync(string issuer, string subject) => Task.FromResult(SignInExternal(issuer, subject));
}
