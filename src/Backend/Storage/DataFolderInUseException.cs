namespace Hillfire.Backend.Storage;

/// <summary>Another service already uses this data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception inner)
    : IOException($"the data folder {folder} is in use by another Hillfire service; stop that one or give this one another folder", inner)
{
    public string Folder { get; } = folder;
}
