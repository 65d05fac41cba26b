using Hillfire.Backend.Accounts;

namespace Hillfire.Backend.DevIdp;

/// <summary>
/// The development provider's own signing key, kept apart from the service's in the data folder (mode
/// 0600). Like the service's key it is never disposed: the token library caches signature providers by
/// key id across hosts in one process.
/// </summary>
public sealed class DevIdentityKey(SigningKey key)
{
    public const string FileName = "dev-idp-key.pem";

    public SigningKey Key { get; } = key;

    public static DevIdentityKey LoadOrCreate(string dataFolder) => new(SigningKey.LoadOrCreate(dataFolder, FileName));
}
