using Hillfire.Cloud;
using Hillfire.Cloud.Contracts;
using Project.Game;

namespace Project.Data;

// Leaving an online battle for the menu. The leaver stays online, so its presence tells the opponent
// nothing: the own record's `left` flag is the only news of it. The battle scene is gone by the time a
// refused write could be made again, so the write runs on its own here, with nothing of the scene.
public partial class GameDatabase
{
    /// <summary>
    /// Writes the own record's `left` true until the service stores it, as the battle's other writes that
    /// nothing follows are written: a refusal (the write limit, an overloaded service) is tried again after
    /// 0.5 s, then 1, 2 and 4 s (at most <paramref name="retryDelayLimit"/>) and so on, the first failure is
    /// logged once, and the menu goes on meanwhile. True once stored; false when it stopped because the flag
    /// no longer matters: the own record or the whole match is gone (removed by its host), nobody else is
    /// left in it, the player signed out or in as someone else, or another search has started (a match hosted
    /// again by the same host has the same node, and a late flag would end that battle instead).
    /// </summary>
    public static async Task<bool> WriteLeftUntilStoredAsync(PvpMatch match, float retryDelayLimit = 4f)
    {
        ArgumentNullException.ThrowIfNull(match);
        var node = match.matchUsersRef.Child(match.userId).Child("left");
        return await StoredWrite.UntilStoredAsync(node, true, retryDelayLimit, () => LeaveNeedless(match));
    }

    // Why the leave need not be written any more, or null while it still matters (also when that cannot be
    // read now: the write is then made again).
    private static async Task<string?> LeaveNeedless(PvpMatch match)
    {
        const string elsewhere = "the player signed out or went on to another search";
        if (!match.isCurrent)
            return elsewhere;
        try
        {
            var users = await match.matchUsersRef.GetValueAsync();
            if (!users.Child(match.userId).Exists)
                return "the match is gone";
            if (users.ChildrenCount < 2)
                return "the opponent is gone";
        }
        catch (CloudException e) when (e.Message.Contains(DbErrors.PermissionDenied + ":", StringComparison.Ordinal))
        {
            // The rules let a player read a match only while its own record is in it (or, signed in as
            // someone else by now, never).
            return match.isCurrent ? "the match is gone" : elsewhere;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unknown for now (the service busy, the connection down): the write itself is the next try.
        }
        return match.isCurrent ? null : elsewhere;
    }

    /// <summary>
    /// Whether <paramref name="userId"/> is still the one signed in to <paramref name="app"/> and has started no
    /// search since: the menu brings a manager of its own, and a new search goes through the current manager,
    /// which then is no longer the one that loaded the battle (<paramref name="loader"/>, if any) or idle.
    /// </summary>
    internal static bool StillInMatch(GameDatabase? loader, CloudApp app, string userId)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.Auth.CurrentUser?.UserId != userId)
            return false;
        return instance is not { isDestroyed: false } now || now == loader || now.matchmakingState == MatchmakingState.Idle;
    }
}
