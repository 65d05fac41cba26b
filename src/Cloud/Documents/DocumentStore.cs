namespace Hillfire.Cloud.Documents;

/// <summary>The document store client: collections of JSON documents by id.</summary>
public sealed class DocumentStore
{
    internal DocumentStore(CloudApp app) => App = app;

    /// <summary>The default client of the configured <see cref="CloudApp"/>.</summary>
    public static DocumentStore Default => CloudApp.Default.Documents;

    internal CloudApp App { get; }

    public CollectionReference Collection(string name) => new(this, name);
}

public sealed class CollectionReference
{
    internal CollectionReference(DocumentStore store, string name)
    {
        Store = store;
        Name = name;
    }

    public DocumentStore Store { get; }

    public string Name { get; }

    public DocumentReference Document(string id) => new(this, id);
}
