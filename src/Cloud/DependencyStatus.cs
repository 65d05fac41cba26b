namespace Hillfire.Cloud;

/// <summary>Outcome of the client's prerequisite check.</summary>
public enum DependencyStatus
{
    /// <summary>The clients can be used.</summary>
    Available,

    /// <summary><see cref="CloudApp.Configure"/> was never called.</summary>
    UnavailableNotConfigured,

    /// <summary>The service address is missing or is not an absolute http or https address.</summary>
    UnavailableInvalidAddress,

    /// <summary>The profile folder is missing, or the account cannot be remembered in it.</summary>
    UnavailableStorage,

    /// <summary>Any other failure of the check.</summary>
    UnavailableOther,
}
