namespace Hillfire.Backend.Realtime;

/// <summary>
/// How a write was allowed: <see cref="Checked"/> is the written node as the check saw it, and
/// <see cref="Recheck"/> checks the write again on another tree (null when allowed, else the refused path).
/// <see cref="RecheckPart"/>, where given, is the same check on a tree that holds only some of its parts:
/// it adds every path a condition looked at to its list, so that a store can read what the part lacked
/// and check again.
/// </summary>
public sealed record WriteGuard(DbNode? Checked, Func<DbNode?, string?> Recheck, Func<DbNode?, List<string[]>, string?>? RecheckPart = null);
