namespace Hillfire.Backend.Storage;

/// <summary>
/// An OS lock on a file in the data folder, held for as long as one service uses the folder, so that two
/// processes can never serve one store. The system drops it when the process ends, even when killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "service.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder's lock, or throws <see cref="DataFolderInUseException"/> at once when another service holds it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an exclusive lock on the open file (flock on Unix), which a second
            // open fails to get, in this process or another.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DataFolderInUseException(folder, e);
        }
    }

    public void Dispose() => stream.Dispose();
}
