using Hillfire.Cloud.Auth;

namespace Project.Auth;

/// <summary>The external-account sign-in plugin as sign-in uses it: a credential for the service, and sign-out.</summary>
public interface IExternalSignIn
{
    /// <summary>Runs the account's own sign-in screens; fails when the player cancels.</summary>
    Task<Credential> SignInAsync(CancellationToken cancellationToken = default);

    void SignOut();
}
