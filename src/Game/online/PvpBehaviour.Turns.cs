using System.Globalization;
using System.Text;

namespace Project.Game;

// Desync is seen, not guessed: after every turn each machine logs one line with the turn number, both tanks'
// hit points and a short hash of the state both must agree on, publishes the hash in its own user record
// ("turnline") and warns when the opponent's hash for the same turn differs.
//
// The positions that close a turn travel with the hand-over: the machine ending its turn writes them into its
// own record ("turnstate") just before its control writes, and both machines take them from there. A machine
// whose listener came back after a lost connection is handed only the node's current value, which may already
// hold a later move; the positions of the moment control changed would be gone from what it saw.
public partial class PvpBehaviour
{
    /// <summary>Physics steps after the local shell has burst before the line is taken, so its crater is cut.</summary>
    private const int SettleSteps = 2;

    /// <summary>Turns completed so far: a turn ends when control arrives at another player.</summary>
    public int turnNumber { get; private set; }

    /// <summary>The turn lines this machine logged, in order.</summary>
    public List<string> turnLines { get; } = new();

    /// <summary>The state text behind each logged line's hash, by turn number.</summary>
    public IReadOnlyDictionary<int, string> turnStates => ownStates;

    [NonSerialized] private string? controlHolder;

    /// <summary>The user whose turn it is by the latest users value (the one record with control), or null before the first.</summary>
    public string? controlHolderUid => controlHolder;
    [NonSerialized] private PendingTurn? pendingTurn;
    [NonSerialized] private int quietSteps;
    [NonSerialized] private readonly Dictionary<int, string> ownHashes = new();
    [NonSerialized] private readonly Dictionary<int, string> opponentHashes = new();
    [NonSerialized] private readonly Dictionary<int, string> ownStates = new();

    private sealed record PendingTurn(int number, List<(int index, string uid, Vec3 position)> tanks);

    // Called with every value of the users node, after it was applied.
    private void NoteTurn(IDictionary<string, object?> users)
    {
        string? holder = null;
        var holders = 0;
        var tanks = new List<(int, string, Vec3)>();
        foreach (var (uid, value) in users)
        {
            if (value is not IDictionary<string, object?> record)
                continue;
            try
            {
                if (PvpValues.Get(record, "control") is { } c && PvpValues.Bool(c))
                {
                    holder = uid;
                    holders++;
                }
                tanks.Add((PvpValues.Int(PvpValues.Get(record, "index")), uid, PvpValues.Vector3(PvpValues.Get(record, "position"))));
                if (!match!.IsMine(uid) && PvpValues.Get(record, "turnline") is { } line)
                    NoteOpponentLine(PvpValues.Text(line));
            }
            catch (FormatException)
            {
                // The record was reported when it was applied.
            }
        }
        if (holders != 1 || resultDecided)
            return;
        // The number of the turn that the holder was handed, as the one who handed it on wrote it.
        var recorded = HandedTurn(users, holder!);
        if (holder == controlHolder && recorded <= turnNumber)
            return;
        var first = controlHolder is null;
        var changed = holder != controlHolder;
        controlHolder = holder;
        if (first || players.Count == 0)
            return;
        // A machine whose listener came back sees only the latest value: when control went round while it was
        // away (and perhaps came back to the same player) it counts the turns it missed from the record, so that
        // both machines go on with the same numbers.
        var number = Math.Max(changed ? turnNumber + 1 : turnNumber, recorded);
        if (number > turnNumber + 1 || !changed)
            Debug.Log($"turn {number}: control went round unseen here (this machine had counted {turnNumber}); the number is the hand-over's.");
        turnNumber = number;
        tanks.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        if (HandOverPositions(users, turnNumber) is { } closing)
        {
            for (var i = 0; i < tanks.Count; i++)
            {
                var (index, uid, _) = tanks[i];
                if (closing.TryGetValue(uid, out var at))
                    tanks[i] = (index, uid, at);
            }
        }
        else
        {
            Debug.Log($"turn {turnNumber}: no hand-over state came with the control change; the line takes the users node's positions.");
        }
        pendingTurn = new PendingTurn(turnNumber, tanks);
    }

    /// <summary>
    /// What the machine ending turn <paramref name="number"/> writes just before its control writes: the turn's
    /// number and every tank's published position as that machine knows it (its own as it last wrote it).
    /// </summary>
    public Dictionary<string, object> HandOverState(int number)
    {
        var tanks = new Dictionary<string, object>();
        foreach (var p in players)
            tanks[p.playerUid] = PvpValues.GetDictVector(p == clientPlayer ? oldClientPlayerPosition : p.playerPosition);
        return new Dictionary<string, object> { ["n"] = number, ["tanks"] = tanks };
    }

    // The highest turn number in the hand-over states of the records other than the holder's (its own, if any,
    // is the hand-over it is about to make), of every record without a holder; 0 when none carries one that parses.
    private static int HandedTurn(IDictionary<string, object?> users, string? holder)
    {
        var number = 0;
        foreach (var (uid, value) in users)
        {
            if (uid == holder || value is not IDictionary<string, object?> record || PvpValues.Get(record, "turnstate") is not { } state)
                continue;
            try
            {
                number = Math.Max(number, PvpValues.Int(PvpValues.Get(PvpValues.Map(state), "n")));
            }
            catch (FormatException)
            {
                // Reported where the positions are taken from it.
            }
        }
        return number;
    }

    // The positions of the hand-over state that closes turn number, from whichever record carries it; null
    // when none does (or it does not parse).
    private static Dictionary<string, Vec3>? HandOverPositions(IDictionary<string, object?> users, int number)
    {
        foreach (var (uid, value) in users)
        {
            if (value is not IDictionary<string, object?> record || PvpValues.Get(record, "turnstate") is not { } state)
                continue;
            try
            {
                var map = PvpValues.Map(state);
                if (PvpValues.Int(PvpValues.Get(map, "n")) != number)
                    continue;
                var positions = new Dictionary<string, Vec3>(StringComparer.Ordinal);
                foreach (var (tank, at) in PvpValues.Map(PvpValues.Get(map, "tanks")))
                    positions[tank] = PvpValues.Vector3(at);
                return positions;
            }
            catch (FormatException e)
            {
                Debug.LogWarning($"The hand-over state of {uid} does not parse and is skipped: {e.Message}");
            }
        }
        return null;
    }

    // Every physics step: the line of a finished turn, once no shell of this machine is in flight.
    private void TurnLineStep()
    {
        if (pendingTurn is null)
            return;
        if (playerShooting is not null)
        {
            quietSteps = 0;
            return;
        }
        if (++quietSteps < SettleSteps || CraterPending())
            return;
        var turn = pendingTurn;
        pendingTurn = null;
        LogTurnLine(turn);
    }

    // A crater stamp of the last burst that has not carved yet would change the ground after the line.
    private static bool CraterPending()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            foreach (var stamp in root.GetComponentsInChildren<CircleDraw>())
            {
                if (stamp.enabled)
                    return true;
            }
        }
        return false;
    }

    private void LogTurnLine(PendingTurn turn)
    {
        var state = new StringBuilder();
        var hp = new List<string>();
        foreach (var (_, uid, position) in turn.tanks)
        {
            var points = players.Find(p => p.playerUid == uid)?.HP ?? float.NaN;
            hp.Add(points.ToString("0.##", CultureInfo.InvariantCulture));
            state.Append(CultureInfo.InvariantCulture, $"{points:0.##};{MathF.Round(position.x, 2):0.00};{MathF.Round(position.y, 2):0.00};");
        }
        state.Append(GroudManager.instance?.groundSprite?.spline.GetPointCount() ?? 0);
        var hash = ShortHash(state.ToString());
        var line = $"turn {turn.number}: hp {string.Join(" / ", hp)}, state {hash}";
        turnLines.Add(line);
        ownHashes[turn.number] = hash;
        ownStates[turn.number] = state.ToString();
        Debug.Log(line);
        Compare(turn.number);
        if (match is not null && clientPlayer is not null)
            Write(match.matchUsersRef.Child(clientPlayer.playerUid).Child("turnline"), $"{turn.number}:{hash}");
    }

    private void NoteOpponentLine(string text)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !int.TryParse(text.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return;
        if (opponentHashes.TryGetValue(number, out var known) && known == text[(colon + 1)..])
            return;
        opponentHashes[number] = text[(colon + 1)..];
        Compare(number);
    }

    private void Compare(int number)
    {
        if (ownHashes.TryGetValue(number, out var own) && opponentHashes.TryGetValue(number, out var other) && own != other)
            Debug.LogWarning($"turn {number}: the battle differs between the machines (state {own} here, {other} on the opponent's; here it is {ownStates[number]}).");
    }

    /// <summary>FNV-1a of the text, as 8 hex digits: the same on every machine and in every process.</summary>
    public static string ShortHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
            hash = (hash ^ b) * 16777619u;
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }
}
