namespace Hillfire.Cloud.Database;

/// <summary>
/// Writes that the service makes, in the order registered, when this client's connection ends for any
/// reason. They belong to one connection: after a reconnection they are gone and must be registered again.
/// </summary>
public sealed class OnDisconnect
{
    private readonly DbReference reference;

    internal OnDisconnect(DbReference reference) => this.reference = reference;

    /// <summary>Completes when the service has accepted the registration.</summary>
    public Task SetValueAsync(object? value) => reference.Database.OnDisconnectSetAsync(reference, value);

    public Task RemoveValueAsync() => reference.Database.OnDisconnectSetAsync(reference, null);

    /// <summary>Withdraws the registrations at this node and below it.</summary>
    public Task CancelAsync() => reference.Database.OnDisconnectCancelAsync(reference);
}
