/*
 * Ties a failure message to a status, so that a caller can tell a cancelled sign-in from a
 * time-out or a refusal while still catching it as a CloudException.
 */
namespace Hillfire.Cloud.Auth;

/// <summary>A failed external-account sign-in; <see cref="Status"/> says why.</summary>
public sealed class GoogleSignInException : CloudException
{
    public GoogleSignInException(GoogleSignInStatus status, string message)
        : base(message) => Status = status;

    public GoogleSignInException(GoogleSignInStatus status, string message, Exception inner)
        : base(message, inner) => Status = status;

    public GoogleSignInStatus Status { get; }

    internal static GoogleSignInException Cancelled() => new(GoogleSignInStatus.Canceled, "cancelled");
}
