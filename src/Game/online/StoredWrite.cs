using Hillfire.Cloud.Database;

namespace Project.Data;

/// <summary>
/// A write that nothing written after it would bring along, made again until the service stores it.
/// One lost with the connection the client sends again itself once it is back; this covers a refusal
/// (the write limit, an overloaded service, a shard that is down).
/// </summary>
public static class StoredWrite
{
    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="node"/> until the service stores it: a refusal is
    /// tried again after 0.5 s, then 1, 2 and 4 s (at most <paramref name="retryDelayLimit"/>) and so on, and
    /// the first failure is logged once. After each failure and each wait <paramref name="stop"/> is asked:
    /// a reason (logged unless empty) gives the write up. True once stored, false once given up.
    /// </summary>
    public static async Task<bool> UntilStoredAsync(DbReference node, object value, float retryDelayLimit, Func<Task<string?>> stop)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(stop);
        var delay = 0.25f;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await node.SetValueAsync(value);
                if (attempt > 1)
                    Debug.Log($"The write to {node.Path} is stored at attempt {attempt}.");
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (await GivenUp())
                    return false;
                // Once is news; the same refusal every few seconds would bury the log.
                if (attempt == 1)
                    Debug.LogWarning(ServiceLog.Line($"A write to {node.Path} failed and is made again until it is stored", e));
            }
            delay = Mathf.Min(delay * 2, retryDelayLimit);
            await Task.Delay(TimeSpan.FromSeconds(delay));
            if (await GivenUp())
                return false;
        }

        async Task<bool> GivenUp()
        {
            if (await stop() is not { } why)
                return false;
            if (why.Length > 0)
                Debug.Log($"The write to {node.Path} is given up: {why}.");
            return true;
        }
    }
}
