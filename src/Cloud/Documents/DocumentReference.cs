/*
 * Reads and replaces one JSON document over HTTP, addressed by collection name and id. Both
 * operations run through MainThread.Run: check the names, build a request with a bearer token,
 * send it, and turn an error status into a RefusedException. Failures along that path, a bad name
 * included, surface when the returned task is awaited.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Documents;

/// <summary>One document of a collection. Tasks complete on the main thread.</summary>
public sealed class DocumentReference
{
    internal DocumentReference(CollectionReference collection, string id)
    {
        Collection = collection;
        Id = id;
    }

    public CollectionReference Collection { get; }

    public string Id { get; }

    /// <summary>Reads the document from the service; the snapshot tells whether it exists.</summary>
    public Task<DocumentSnapshot> GetSnapshotAsync() => App.MainThread.Run(async () =>
    {
        CheckNames();
        using var request = await RequestAsync(HttpMethod.Get).ConfigureAwait(false);
        using var response = await App.Http.SendAsync(request).ConfigureAwait(false);
        // Tested before the general status check, so a missing document becomes a snapshot without
        // content instead of an exception.
        if (response.StatusCode == HttpStatusCode.NotFound)
            return new DocumentSnapshot(this, null);
        if (!response.IsSuccessStatusCode)
            throw await RefusedException.FromAsync(response).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return new DocumentSnapshot(this, JsonNode.Parse(body) as JsonObject ?? throw new CloudException("the stored document is not a JSON object"));
    });

    /// <summary>Replaces the document with an annotated record (or a map of field names to values).</summary>
    public Task SetAsync(object record)
    {
        // Outside Run, so a null record throws at the call itself and not through the task.
        ArgumentNullException.ThrowIfNull(record);
        return App.MainThread.Run(async () =>
        {
            CheckNames();
            // Runs on a worker after SetAsync may have returned, so the caller must leave the
            // record unchanged until the task completes.
            var json = DocumentMapper.ToJson(record).ToJsonString();
            using var request = await RequestAsync(HttpMethod.Put).ConfigureAwait(false);
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using var response = await App.Http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw await RefusedException.FromAsync(response).ConfigureAwait(false);
        });
    }

    private CloudApp App => Collection.Store.App;

    private void CheckNames()
    {
        // The collection name is checked first, so its error is the one reported when both are
        // bad.
        if ((DbPath.CheckKey(Collection.Name) ?? DbPath.CheckKey(Id)) is { } error)
            throw new CloudException(error);
    }

    private async Task<HttpRequestMessage> RequestAsync(HttpMethod method)
    {
        var token = await App.Auth.GetIdTokenAsync().ConfigureAwait(false);
        // Escaping keeps each name a single path segment: "a/b" becomes "a%2Fb".
        var request = new HttpRequestMessage(method, $"{Routes.Documents.TrimStart('/')}/{Uri.EscapeDataString(Collection.Name)}/{Uri.EscapeDataString(Id)}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }
}
