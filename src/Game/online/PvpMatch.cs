using Hillfire.Cloud.Database;

namespace Project.Game;

/// <summary>
/// What the online battle needs of the match it plays: the match node (named after the host's user id), the
/// signed-in user's id, the latest value of the users node the match subscriptions keep, and the way to
/// cancel a search when the player leaves for the menu.
/// </summary>
public sealed class PvpMatch(DbReference matchRef, string userId, Func<DataSnapshot?> usersSnapshot, Action? cancelFindMatch = null, string? playerName = null,
    Func<bool>? current = null)
{
    /// <summary>The name the signed-in player goes by, published in its user record for the opponent's screen; null when it has none.</summary>
    public string? playerName { get; } = playerName;

    public DbReference matchRef { get; } = matchRef ?? throw new ArgumentNullException(nameof(matchRef));

    public string userId { get; } = userId ?? throw new ArgumentNullException(nameof(userId));

    /// <summary>The host's user id: the match node's own key.</summary>
    public string hostUid => matchRef.Key ?? "";

    public DbReference matchUsersRef => matchRef.Child("users");

    public DbReference matchShootRef => matchRef.Child("shoot");

    /// <summary>The latest value of the users node, or null before the first one.</summary>
    public DataSnapshot? usersSnapshot => usersSnapshot();

    /// <summary>
    /// Whether the match is still the player's own business: signed in as the same user, with no other search
    /// started since. True when the maker gave no way to tell.
    /// </summary>
    public bool isCurrent => current?.Invoke() ?? true;

    public void CancelFindMatch() => cancelFindMatch?.Invoke();

    /// <summary>Whether the signed-in user owns a record: user ids are matched by containment.</summary>
    public bool IsMine(string uid) => !string.IsNullOrEmpty(uid) && userId.Contains(uid, StringComparison.Ordinal);
}
