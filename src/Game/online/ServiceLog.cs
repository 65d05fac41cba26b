namespace Project.Data;

/// <summary>
/// How a failed call to the service is logged: a warning in one line that says what failed and why. The
/// stack is no news to the player and the log has no level below information to keep it at.
/// </summary>
public static class ServiceLog
{
    public static void Failed(string what, Exception error) => Debug.LogWarning(Line(what, error));

    /// <summary>"what: reason", with the failure's own message (inside any task's wrapping) on one line.</summary>
    public static string Line(string what, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var failure = error is AggregateException wrapped ? wrapped.GetBaseException() : error;
        var reason = failure.Message.ReplaceLineEndings(" ").Trim();
        return $"{what}: {(reason.Length > 0 ? reason : error.GetType().Name)}";
    }
}
