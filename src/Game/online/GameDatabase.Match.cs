using Hillfire.Cloud;
using Hillfire.Cloud.Database;
using Project.Game;

namespace Project.Data;

// The match subscriptions: the users node starts the battle when it first holds two records and feeds
// the battle from then on; the shot node feeds the battle; the opponent's flag tells when it has gone.
public partial class GameDatabase
{
    /// <summary>The online battle's controller when one exists and has not been destroyed.</summary>
    private static PvpBehaviour? Battle => PvpBehaviour.instance is { isDestroyed: false } battle ? battle : null;

    /// <summary>The match the online battle plays: the match node, the own user, the latest users value and the cancel.</summary>
    public PvpMatch? CurrentMatch() =>
        matchRef is { } match && clientUser is { } user ? new PvpMatch(match, user.UserId, () => usersSnapshot, CancelFindMatch, current: () => StillInMatch(this, cloud ?? CloudApp.Default, user.UserId)) : null;

    public void SetUserChangedCallback(string uid)
    {
        matchUsersRef = DbLayout.Ref(Database, DbLayout.MATCH_USERS, uid);
        matchUsersRef.ValueChanged += HandleUsersChanged;
    }

    public void SetShootChangedCallback(string uid)
    {
        matchShootRef = DbLayout.Ref(Database, DbLayout.MATCH_SHOOT, uid);
        matchShootRef.ValueChanged += HandleShootChanged;
    }

    public void SetPlayer2OnlineCallback(string uid)
    {
        player2Online = DbLayout.Ref(Database, DbLayout.USER_ONLINE, uid);
        player2Online.ValueChanged += HandleOtherPlayerChanged;
    }

    public void DisableUserChangedCallback()
    {
        if (matchUsersRef is null)
            return;
        matchUsersRef.ValueChanged -= HandleUsersChanged;
        matchUsersRef = null;
    }

    public void DisableShootChangedCallback()
    {
        if (matchShootRef is null)
            return;
        matchShootRef.ValueChanged -= HandleShootChanged;
        matchShootRef = null;
    }

    public void DisablePlayer2OnlineCallback()
    {
        if (player2Online is null)
            return;
        player2Online.ValueChanged -= HandleOtherPlayerChanged;
        player2Online = null;
    }

    public void HandleUsersChanged(object? sender, ValueChangedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.DatabaseError is { } error)
        {
            Debug.LogError(error.Message);
            return;
        }
        if (args.Snapshot is not { } snapshot)
            return;
        usersSnapshot = snapshot;
        if (gameConnected)
        {
            Battle?.OnUsersChanged(snapshot);
            return;
        }
        if (snapshot.ChildrenCount == 2)
        {
            gameConnected = true;
            Debug.Log("match ready: loading the online battle");
            SceneManager.LoadScene(GameUtility.GAMEPVP_INDEX);
        }
    }

    public void HandleShootChanged(object? sender, ValueChangedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.DatabaseError is { } error)
        {
            Debug.LogError(error.Message);
            return;
        }
        if (args.Snapshot is { } snapshot)
            Battle?.OnShootChanged(snapshot);
    }

    public void HandleOtherPlayerChanged(object? sender, ValueChangedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.DatabaseError is { } error)
        {
            Debug.LogError(error.Message);
            return;
        }
        // An absent flag, or one that reads as no boolean, counts as offline.
        var value = args.Snapshot?.Value;
        if (bool.TryParse(DbLayout.ToText(value), out var online) && online)
            return;
        if (Battle is { } battle)
        {
            battle.Player2ndLeft();
            return;
        }
        Debug.Log("the opponent has left: back to the menu");
        SceneManager.LoadScene(GameUtility.MENU_INDEX);
    }
}
