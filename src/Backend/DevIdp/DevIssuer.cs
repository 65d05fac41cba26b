using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.DevIdp;

/// <summary>
/// The development provider's issuer: the service's public address (or the address it is bound to,
/// known once it listens) followed by /idp. It never comes from a request's Host header, which the
/// caller chooses.
/// </summary>
public sealed class DevIssuer(IServer server, IOptions<BackendOptions> options)
{
    private string? value;

    public string Value => value ??= DevIdentity.IssuerOf(ServiceAddress());

    private Uri ServiceAddress()
    {
        if (options.Value.PublicAddress is { Length: > 0 } configured)
            return new Uri(configured);
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the service is bound to no address yet");
        return new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
    }
}
