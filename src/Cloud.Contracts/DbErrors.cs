namespace Hillfire.Cloud.Contracts;

/// <summary>The codes that start the reason of a refused database call, so that a client can tell them apart.</summary>
public static class DbErrors
{
    /// <summary>The service's rules do not allow the call; the reason names the path.</summary>
    public const string PermissionDenied = "permission_denied";

    /// <summary>The service is too busy to take the write now; retry later.</summary>
    public const string Overloaded = "overloaded";
}
