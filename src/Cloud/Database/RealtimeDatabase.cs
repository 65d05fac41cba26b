/*
 * Turns reads, writes and listener changes into queued requests, and hands incoming values to the
 * handlers registered for their path. Refused calls and reads of .info nodes are answered locally;
 * other requests go through Enqueue to the sender loop. Deliveries come back through OnValue,
 * which stores the snapshot and posts the handler calls to the main thread. Callers, the
 * supervisor and hub callbacks share the handler tables and the connected flag, so these are
 * touched only under the gate lock, and handlers are called after it is released.
 */
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Database;

/// <summary>
/// The realtime database client. Requests go out one at a time in the order they were made, also across
/// a lost connection; listeners are attached again after every reconnection and deliver the current
/// value again. Handlers and task continuations run on the main thread.
/// </summary>
public sealed partial class RealtimeDatabase : IAsyncDisposable
{
    private readonly CloudApp app;
    /// <summary>
    /// Guards the three fields below and the contents of each PathListeners. Where the lock on the
    /// request queue is needed too, this one is taken first; the reverse order could deadlock.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Keyed by exact, case-sensitive path. An entry lives only while it has a handler, because its
    /// presence is what makes a new connection listen to that path.
    /// </summary>
    private readonly Dictionary<string, PathListeners> listeners = new(StringComparer.Ordinal);
    private readonly List<EventHandler<ValueChangedEventArgs>> connectedHandlers = [];
    private bool connected;

    /// <summary>
    /// The order matters: CreateConnection reads app, both loops use the connection, and the user
    /// event is subscribed before the supervisor starts so that a sign-in in between still raises
    /// its signal.
    /// </summary>
    internal RealtimeDatabase(CloudApp app)
    {
        this.app = app;
        RootReference = new DbReference(this, "");
        connection = CreateConnection();
        app.Auth.UserChanged += OnUserChanged;
        supervisor = Task.Run(SuperviseAsync);
        sender = Task.Run(SendAsync);
    }

    /// <summary>The default client of the configured <see cref="CloudApp"/>.</summary>
    public static RealtimeDatabase Default => CloudApp.Default.Database;

    public DbReference RootReference { get; }

    /// <summary>True while the connection to the service is up and listeners are attached (".info/connected").</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate)
                return connected;
        }
    }

    /// <summary>A node by absolute path; a leading or trailing '/' and empty segments are ignored.</summary>
    public DbReference GetReference(string path) => new(this, path ?? "");

    internal Task SetAsync(DbReference reference, object? value)
    {
        if (Refuse(reference, writing: true) is { } refused)
            return refused;
        JsonElement json;
        // A value that cannot be converted gives a failed task, so callers meet this error the
        // same way as one from the service.
        try
        {
            json = DbValues.ToJson(value, reference.Keys.Length);
        }
        catch (CloudException e)
        {
            return Failed(e);
        }
        // A value that converts to JSON null is sent as a removal, with the path as its only
        // argument.
        return json.ValueKind == JsonValueKind.Null
            ? Enqueue(DbHubMethods.Remove, [reference.Path], reference, typeof(DbAck))
            : Enqueue(DbHubMethods.Set, [reference.Path, json], reference, typeof(DbAck));
    }

    internal Task<DataSnapshot> GetAsync(DbReference reference)
    {
        if (reference.IsInfo)
        {
            var source = new TaskCompletionSource<DataSnapshot>();
            app.MainThread.Complete(source, InfoSnapshot(reference));
            return source.Task;
        }
        if (Refuse(reference, writing: false) is { } refused)
            return Failed<DataSnapshot>(refused.Exception!.InnerException!);
        return Enqueue(DbHubMethods.Get, [reference.Path], reference, typeof(DbReadReply));
    }

    internal Task OnDisconnectSetAsync(DbReference reference, object? value)
    {
        if (Refuse(reference, writing: true) is { } refused)
            return refused;
        try
        {
            // Unlike SetAsync, null stays a set here. The converted value is the second argument,
            // which RememberOnDisconnect keeps for registering the write again on a new
            // connection.
            return Enqueue(DbHubMethods.OnDisconnectSet, [reference.Path, DbValues.ToJson(value, reference.Keys.Length)], reference, typeof(DbAck));
        }
        catch (CloudException e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Checked as a read, so the root is allowed: its empty key list is a prefix of every path, and
    /// cancelling there forgets all the remembered writes.
    /// </summary>
    internal Task OnDisconnectCancelAsync(DbReference reference) =>
        Refuse(reference, writing: false) ?? Enqueue(DbHubMethods.OnDisconnectCancel, [reference.Path], reference, typeof(DbAck));

    internal void AddHandler(DbReference reference, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler is null)
            return;
        if (reference.IsInfo)
        {
            // Added before the state is read: a change in between may be reported twice, but it
            // cannot be missed.
            lock (gate)
                connectedHandlers.Add(handler);
            var snapshot = InfoSnapshot(reference);
            app.MainThread.Post(() => handler(reference, new ValueChangedEventArgs(snapshot)));
            return;
        }
        if (reference.Error is { } error)
        {
            app.MainThread.Post(() => handler(reference, new ValueChangedEventArgs(new DatabaseError(error))));
            return;
        }
        DataSnapshot? last;
        bool first;
        // The listen request is queued under the same lock as the handler, so that a connection that is
        // attaching its listeners right now sees both or neither (never one listen from each, which would
        // deliver the first value twice).
        lock (gate)
        {
            if (!listeners.TryGetValue(reference.Path, out var state))
                listeners[reference.Path] = state = new PathListeners(reference);
            state.Handlers.Add(handler);
            first = state.Handlers.Count == 1;
            last = state.Last;
            // The task is dropped because a refusal reaches the handlers through OnListenRefused.
            // If nobody is signed in the request fails at once, but the entry stays and is
            // attached on the next connection.
            if (first)
                _ = Enqueue(DbHubMethods.Listen, [reference.Path], reference, typeof(DbReadReply), listen: true);
        }
        // A later handler causes no new listen, so it is given the remembered value. With none
        // remembered yet, it waits for the first delivery like the others.
        if (!first && last is not null)
            app.MainThread.Post(() => InvokeIfSubscribed(reference.Path, handler, new ValueChangedEventArgs(last)));
    }

    internal void RemoveHandler(DbReference reference, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler is null)
            return;
        lock (gate)
        {
            if (reference.IsInfo)
            {
                connectedHandlers.Remove(handler);
                return;
            }
            // Remove runs as part of the test: an unknown handler changes nothing, and only the
            // departure of the last one goes on to drop the entry and its remembered value.
            if (!listeners.TryGetValue(reference.Path, out var state) || !state.Handlers.Remove(handler) || state.Handlers.Count > 0)
                return;
            listeners.Remove(reference.Path);
            _ = Enqueue(DbHubMethods.Unlisten, [reference.Path], reference, typeof(DbAck));
        }
    }

    private DataSnapshot InfoSnapshot(DbReference reference)
    {
        // Callers have already checked IsInfo, so only the second key is compared; any other .info
        // path reads as null.
        object? value = reference.Keys is [_, "connected"] ? IsConnected : null;
        return new DataSnapshot(reference, value);
    }

    private void SetConnected(bool value)
    {
        EventHandler<ValueChangedEventArgs>[] handlers;
        lock (gate)
        {
            // Only real changes are announced, so repeating the current state calls no handler.
            if (connected == value)
                return;
            connected = value;
            handlers = [.. connectedHandlers];
        }
        var reference = GetReference(".info/connected");
        var snapshot = new DataSnapshot(reference, value);
        app.MainThread.Post(() =>
        {
            foreach (var handler in handlers)
            {
                bool still;
                lock (gate)
                    still = connectedHandlers.Contains(handler);
                if (still)
                    handler(reference, new ValueChangedEventArgs(snapshot));
            }
        });
    }

    /// <summary>A delivery from the service: remember it and hand it to the node's handlers.</summary>
    private void OnValue(string path, JsonElement value)
    {
        EventHandler<ValueChangedEventArgs>[] handlers;
        DataSnapshot snapshot;
        lock (gate)
        {
            // A delivery can still arrive after the last handler has gone; it is dropped.
            if (!listeners.TryGetValue(path, out var state))
                return;
            snapshot = new DataSnapshot(state.Reference, DbValues.FromJson(value));
            // Stored under the same lock as the handler copy: a handler being added meanwhile is
            // either in the copy or finds this value in Last.
            state.Last = snapshot;
            handlers = [.. state.Handlers];
        }
        app.MainThread.Post(() =>
        {
            var args = new ValueChangedEventArgs(snapshot);
            foreach (var handler in handlers)
                InvokeIfSubscribed(path, handler, args);
        });
    }

    /// <summary>
    /// The entry is kept after a refusal, so the next connection tries to listen again.
    /// </summary>
    private void OnListenRefused(DbReference reference, string message)
    {
        EventHandler<ValueChangedEventArgs>[] handlers;
        lock (gate)
        {
            if (!listeners.TryGetValue(reference.Path, out var state))
                return;
            handlers = [.. state.Handlers];
        }
        var args = new ValueChangedEventArgs(new DatabaseError(message));
        app.MainThread.Post(() =>
        {
            foreach (var handler in handlers)
                InvokeIfSubscribed(reference.Path, handler, args);
        });
    }

    // A handler removed after a delivery was queued for it must not hear of that delivery any more.
    private void InvokeIfSubscribed(string path, EventHandler<ValueChangedEventArgs> handler, ValueChangedEventArgs args)
    {
        bool still;
        lock (gate)
            still = listeners.TryGetValue(path, out var state) && state.Handlers.Contains(handler);
        // An error carries no snapshot, so the sender is then rebuilt from the path.
        if (still)
            handler(args.Snapshot?.Reference ?? GetReference(path), args);
    }

    /// <summary>
    /// Returns null when the request may proceed, otherwise a task that fails with the reason. A
    /// path such as "/" has zero keys, so it can be read but not written.
    /// </summary>
    private Task? Refuse(DbReference reference, bool writing)
    {
        if (reference.IsInfo)
            return writing ? Failed(new CloudException($"\"{reference}\" is the client's own and cannot be written")) : null;
        if (reference.Error is { } error)
            return Failed(new CloudException(error));
        if (writing && reference.Keys.Length == 0)
            return Failed(new CloudException("the root cannot be written as a whole; write a child of it"));
        return null;
    }

    private Task Failed(Exception error) => Failed<bool>(error);

    /// <summary>
    /// Fails through the main thread queue, so awaiting code resumes there just as it does for a
    /// queued request.
    /// </summary>
    private Task<T> Failed<T>(Exception error)
    {
        var source = new TaskCompletionSource<T>();
        app.MainThread.Fail(source, error);
        return source.Task;
    }

    private sealed class PathListeners(DbReference reference)
    {
        public DbReference Reference { get; } = reference;

        public List<EventHandler<ValueChangedEventArgs>> Handlers { get; } = [];

        /// <summary>
        /// Null until the first delivery, then kept across lost connections, so a handler added
        /// while offline still gets the last known value.
        /// </summary>
        public DataSnapshot? Last { get; set; }
    }
}
