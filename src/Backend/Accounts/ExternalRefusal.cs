namespace Hillfire.Backend.Accounts;

/// <summary>An external account's ID token that the service does not accept, with the stable code and the HTTP status it is answered with.</summary>
public sealed class ExternalRefusal(int status, string error, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Error { get; } = error;
}
