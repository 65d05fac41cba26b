using Microsoft.AspNetCore.SignalR;

namespace Hillfire.Backend.Tests;

/// <summary>The caller of a hub method called straight from a test: a connection id and nobody signed in.</summary>
internal sealed class FakeCaller(string id) : HubCallerContext
{
    public override string ConnectionId => id;

    public override string? UserIdentifier => null;

    public override System.Security.Claims.ClaimsPrincipal? User => null;

    public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();

    public override Microsoft.AspNetCore.Http.Features.IFeatureCollection Features { get; } = new Microsoft.AspNetCore.Http.Features.FeatureCollection();

    public override CancellationToken ConnectionAborted => CancellationToken.None;

    public override void Abort()
    {
    }
}
