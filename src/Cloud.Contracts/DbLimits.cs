namespace Hillfire.Cloud.Contracts;

/// <summary>Limits of the realtime tree that the client and the service both enforce.</summary>
public static class DbLimits
{
    /// <summary>Most keys a path may have, counted from the root, nested map keys included.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest key, in bytes of UTF-8.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>Largest value of one write, in bytes of its JSON text.</summary>
    public const int MaxWriteBytes = 256 * 1024;
}
