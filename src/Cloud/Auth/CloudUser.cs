namespace Hillfire.Cloud.Auth;

/// <summary>A signed-in user of the service.</summary>
public sealed class CloudUser(string userId)
{
    /// <summary>The user id the service gave: 28 letters and digits.</summary>
    public string UserId { get; } = userId;

    public override string ToString() => UserId;
}
