namespace Hillfire.Backend;

/// <summary>Settings of the service, bound from the "Backend" configuration section.</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>Folder of the database file and the signing key.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Where the tree, accounts and documents are kept: null for the data folder's SQLite file, or
    /// "redis://HOST:PORT[,HOST:PORT…]" for Redis (one instance or a cluster), which any number of nodes share.
    /// </summary>
    public string? Store { get; set; }

    /// <summary>Folder of the signing key and the data-protection keys; null for the data folder. Nodes of one store share it.</summary>
    public string? KeysFolder { get; set; }

    /// <summary>
    /// Addresses of the load balancers in front of this node, comma-separated. Only a request from one of
    /// them has its client's address taken from X-Forwarded-For (for the per-address limits); empty, the
    /// header is ignored.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>How far an acknowledged write is kept in the data folder's SQLite file.</summary>
    public Storage.Durability Durability { get; set; } = Storage.Durability.Normal;

    /// <summary>The rules file of the tree and the documents; empty for the game's own rules, shipped with the service.</summary>
    public string RulesFile { get; set; } = "";

    /// <summary>The "iss" of the ID tokens this service issues and accepts.</summary>
    public string Issuer { get; set; } = "hillfire-backend";

    /// <summary>The "aud" of the ID tokens this service issues and accepts.</summary>
    public string Audience { get; set; } = "hillfire";

    public TimeSpan IdTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Tolerance for clocks that disagree a little; an expired token is refused after it.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Sustained writes one connection may make per second.</summary>
    public double WritesPerSecond { get; set; } = 500;

    /// <summary>Writes one connection may make at once above the sustained rate.</summary>
    public int WriteBurst { get; set; } = 1000;

    /// <summary>Anonymous and credential sign-ups one client address may make at once, before the steady rate applies.</summary>
    public int SignUpBurst { get; set; } = 20;

    /// <summary>Sign-ups one client address may make per minute after its burst.</summary>
    public double SignUpsPerMinute { get; set; } = 10;

    /// <summary>Hub connections one client address may hold open at once.</summary>
    public int ConnectionsPerAddress { get; set; } = 64;

    /// <summary>Values (leaves) a node may hold for a listen on it to be accepted.</summary>
    public int MaxListenedValues { get; set; } = 10_000;

    /// <summary>Writes the service lets wait for the store at once; more are refused with "overloaded".</summary>
    public int MaxQueuedWrites { get; set; } = 10_000;

    /// <summary>How often the log sums up the refusals of the last interval (when there were any).</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Nodes one connection may listen to at a time.</summary>
    public int MaxListenersPerConnection { get; set; } = 1000;

    /// <summary>Deliveries waiting for one connection before it is treated as stuck and closed.</summary>
    public int MaxQueuedDeliveries { get; set; } = 20_000;

    /// <summary>
    /// Keep-alive and timeout: a silent client is dropped after the timeout, which must stay below the
    /// ten seconds within which presence flags must fall. Clients ping at the same keep-alive interval.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>Host the development identity provider at {service address}/idp (the --dev-idp switch).</summary>
    public bool DevIdentityProvider { get; set; }

    /// <summary>
    /// The address browsers and clients reach the service at, which the development provider's issuer is
    /// made from. Without one, the address the service is bound to.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>
    /// The OpenID Connect issuer that "google" credentials must come from. Without one, the development
    /// provider when it is on; otherwise such credentials are not accepted.
    /// </summary>
    public string? GoogleIssuer { get; set; }

    /// <summary>The audience "google" ID tokens must carry: the game's web client identifier at that issuer.</summary>
    public string GoogleClientId { get; set; } = Hillfire.Cloud.Contracts.DevIdentity.ClientId;
}
