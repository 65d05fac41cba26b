namespace Hillfire.Backend.Realtime;

/// <summary>
/// How a write was allowed: <see cref="Checked"/> is the written node as the check saw it, and
/// <see cref="Recheck"/> checks the write again on another tree (null when allowed, else the refused path).
/// </summary>
public sealed record WriteGuard(DbNode? Checked, Func<DbNode?, string?> Recheck);
