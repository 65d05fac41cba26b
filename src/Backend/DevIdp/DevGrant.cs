namespace Hillfire.Backend.DevIdp;

/// <summary>What the player agreed to on the authorization page, waiting for its code to be exchanged.</summary>
public sealed record DevGrant(
    string ClientId,
    string RedirectUri,
    string CodeChallenge,
    string? Nonce,
    string Scope,
    string Name,
    string Email,
    DateTimeOffset AuthTime,
    DateTimeOffset Expires);
