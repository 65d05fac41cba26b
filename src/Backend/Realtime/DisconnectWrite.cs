namespace Hillfire.Backend.Realtime;

/// <summary>A registered on-disconnect write (a null value removes the node).</summary>
public sealed record DisconnectWrite(long Id, string[] Keys, DbNode? Value);
