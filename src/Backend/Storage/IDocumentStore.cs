namespace Hillfire.Backend.Storage;

/// <summary>The document store: one JSON object per collection and id, replaced whole.</summary>
public interface IDocumentStore
{
    /// <summary>The document's JSON text, or null when there is none.</summary>
    Task<string?> GetAsync(string collection, string id);

    /// <summary>Stores <paramref name="body"/> (one JSON object, already checked) in place of the document.</summary>
    Task PutAsync(string collection, string id, string body);
}
