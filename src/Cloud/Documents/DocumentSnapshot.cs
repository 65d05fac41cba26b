using System.Text.Json.Nodes;

namespace Hillfire.Cloud.Documents;

/// <summary>A document as read: whether it exists, and its content.</summary>
public sealed class DocumentSnapshot
{
    private readonly JsonObject? content;

    internal DocumentSnapshot(DocumentReference reference, JsonObject? content)
    {
        Reference = reference;
        this.content = content;
    }

    public DocumentReference Reference { get; }

    public string Id => Reference.Id;

    public bool Exists => content is not null;

    /// <summary>The document as an annotated record; null when it does not exist.</summary>
    public T? ConvertTo<T>()
        where T : class => content is null ? null : DocumentMapper.FromJson<T>(content);

    /// <summary>The document's JSON text; null when it does not exist.</summary>
    public string? ToJson() => content?.ToJsonString();
}
