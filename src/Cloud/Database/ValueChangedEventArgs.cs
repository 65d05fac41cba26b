namespace Hillfire.Cloud.Database;

/// <summary>One call of a value-changed handler: either an error or a snapshot.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    internal ValueChangedEventArgs(DataSnapshot snapshot) => Snapshot = snapshot;

    internal ValueChangedEventArgs(DatabaseError error) => DatabaseError = error;

    public DataSnapshot? Snapshot { get; }

    public DatabaseError? DatabaseError { get; }
}

/// <summary>Why a listener could not be served.</summary>
public sealed class DatabaseError(string message)
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}
