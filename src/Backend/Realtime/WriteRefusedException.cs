using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Realtime;

/// <summary>A write that the rules refused when it was checked again on the tree it was to be stored on.</summary>
public sealed class WriteRefusedException(string path)
    : DbRequestException($"{DbErrors.PermissionDenied}: the rules do not allow this at \"{(path.Length == 0 ? "/" : path)}\"")
{
    public string Path { get; } = path;
}
