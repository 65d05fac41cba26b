namespace Project.Game;

/// <summary>
/// Runs the local battle: teams of tanks, whose turn it is, blast damage, destroyed tanks and the end of
/// the battle. It knows tanks only through <see cref="Actor"/>.
/// </summary>
public class GameManager : Behaviour, IBattle
{
    public static GameManager? instance
    {
        get => LoopLocal<GameManager>.value;
        private set => LoopLocal<GameManager>.value = value;
    }

    /// <summary>Teams by team index; within a team, tanks in the order they were added.</summary>
    public List<List<Actor>> listGroupPlayer = new();
    public int nextTeamSelect;
    public int playerSelect;
    public bool activeActorControl;
    public GameObject? panelVictory;
    public GameObject? panelDefeat;
    public GameObject? ripPrefab;
    public Hillfire.Engine.UI.Button[] btnMainMenu = [];
    public Actor? clientPlayer;

    /// <summary>Placed where a tank is destroyed, the moment it is (scene content; none by default).</summary>
    public GameObject? burstPrefab;

    /// <summary>Seconds from a tank's destruction to its grave marker, so its burst is seen first (0: at once).</summary>
    public float graveDelay;

    /// <summary>Seconds from the battle's end to its result panel (0: at once).</summary>
    public float resultDelay;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The battle's own frames and seconds, from the scene's first frame (each Play again starts anew).</summary>
    public BattleClock clock { get; } = new();

    /// <summary>The battle's length in game seconds, fixed in the frame it ended; null while it goes on.</summary>
    public float? endedAfter { get; private set; }

    protected override void Start()
    {
        clock.Begin();
        foreach (var button in btnMainMenu)
            button.onClick.AddListener(LoadMenu);
    }

    private static void LoadMenu() => SceneManager.LoadScene(GameUtility.MENU_INDEX);

    /// <summary>
    /// Below this height a tank has left the field (the ground's bottom edge is at 0): it cannot come back,
    /// and a battle waiting for it would never end.
    /// </summary>
    public const float FallLimit = -10f;

    protected override void Update()
    {
        if (activeActorControl && nextTeamSelect < listGroupPlayer.Count)
            listGroupPlayer[nextTeamSelect][playerSelect].UpdateControl();
        CheckFallenTanks();
    }

    /// <summary>A living tank that fell out of the field is destroyed, and the battle checked for its end.</summary>
    public void CheckFallenTanks()
    {
        var fell = false;
        foreach (var team in listGroupPlayer)
        {
            foreach (var actor in team)
            {
                if (actor.HP <= 0 || !actor.gameObject.activeInHierarchy || actor.transform.position.y >= FallLimit)
                    continue;
                Debug.LogWarning($"{TankNames.Of(actor.gameObject)} of team {actor.TeamIndex} fell out of the field and is destroyed.");
                actor.HP = 0;
                fell = true;
            }
        }
        if (fell && clientPlayer is not null)
            CheckGameOver();
    }

    /// <summary>Adds a tank to a team; only one new team per call, so teams must be added in index order.</summary>
    public void AddPlayerToTeam(Actor actor, int teamIndex)
    {
        if (teamIndex >= listGroupPlayer.Count)
            listGroupPlayer.Add(new List<Actor>());
        listGroupPlayer[teamIndex].Add(actor);
    }

    /// <summary>Gives the battle's first turn to a random team.</summary>
    public void RandomActor()
    {
        nextTeamSelect = Random.Range(0, listGroupPlayer.Count);
        listGroupPlayer[nextTeamSelect][playerSelect].StartControl();
        activeActorControl = true;
    }

    /// <summary>
    /// Passes the turn to the next team in index order, then checks for the end of the battle. A team whose
    /// playing tank is destroyed is passed over while another team still has one, so a hidden tank never
    /// takes a turn in a battle of three or more teams.
    /// </summary>
    public void SwitchActor()
    {
        var count = listGroupPlayer.Count;
        var next = NextTeam(nextTeamSelect, count);
        for (var tried = 1; tried < count && PlayingTank(next).HP <= 0; tried++)
            next = NextTeam(next, count);
        if (PlayingTank(next).HP <= 0)
            next = NextTeam(nextTeamSelect, count);
        nextTeamSelect = next;
        Debug.Log($"Turn to team {nextTeamSelect}.");
        PlayingTank(nextTeamSelect).StartControl();
        activeActorControl = true;
        CheckGameOver();
    }

    private static int NextTeam(int team, int count) => team + 1 > count - 1 ? 0 : team + 1;

    private Actor PlayingTank(int team) => listGroupPlayer[team][playerSelect];

    public void DisableControl() => activeActorControl = false;

    /// <summary>
    /// A blast: the same damage to every living tank strictly inside the radius (measured to its origin), of
    /// every team, and to the tank whose body the shell's path ended on (<paramref name="struck"/>), which a
    /// tank longer than the blast can be with its origin outside the radius; each tank at most once.
    /// </summary>
    public void DamagePlayer(Vec3 pos, float radius, float damage, Actor? struck = null)
    {
        var hits = new List<BlastHit>();
        foreach (var team in listGroupPlayer)
        {
            foreach (var actor in team)
            {
                var d = Vec3.Distance(actor.transform.position, pos);
                // The HP setter ignores destroyed tanks and runs the hook for living ones.
                if ((d < radius || actor == struck) && actor.HP > 0)
                {
                    actor.HP -= damage;
                    hits.Add(new BlastHit(actor, damage, actor.HP));
                    Debug.Log($"{TankNames.Of(actor.gameObject)} of team {actor.TeamIndex} took {damage:0.#} damage, {TankNames.ShownHp(actor.HP)} hit points left.");
                }
            }
        }
        if (hits.Count == 0)
            Debug.Log($"The shot of team {nextTeamSelect} missed.");
        blasted?.Invoke(new BlastReport(nextTeamSelect, pos, hits));
    }

    /// <summary>After every blast: the shot's team, where it burst and whom it damaged (the battle's feedback listens).</summary>
    public event Action<BlastReport>? blasted;

    /// <summary>A random tank of a random other team (at least two teams are needed).</summary>
    public Actor GetEnemy(Actor actor)
    {
        var t = actor.TeamIndex;
        var n = listGroupPlayer.Count;
        int from, to;
        if (t <= 0)
            (from, to) = (t + 1, n);
        else if (t >= n - 1)
            (from, to) = (0, t);
        else if (Random.Range(0, 2) == 1)
            (from, to) = (t + 1, n);
        else
            (from, to) = (0, t);
        var team = listGroupPlayer[Random.Range(from, to)];
        return team[Random.Range(0, team.Count)];
    }

    public bool IsEnemy(Actor current, Actor target) => current.TeamIndex != target.TeamIndex;

    public void SetClientPlayer(Actor player) => clientPlayer = player;

    /// <summary>Counts living teams; with at most one left the battle ends with the victory or defeat panel.</summary>
    public void CheckGameOver()
    {
        var living = 0;
        var playerAlive = false;
        for (var i = 0; i < listGroupPlayer.Count; i++)
        {
            if (CheckTeamLive(listGroupPlayer[i]))
            {
                living++;
                if (i == clientPlayer!.TeamIndex)
                    playerAlive = true;
            }
        }
        if (living > 1)
            return;
        activeActorControl = false;
        clientPlayer!.EndControl();
        if (endedAfter is null)
        {
            endedAfter = clock.seconds;
            Debug.Log(clock.EndLine(playerAlive));
        }
        var panel = playerAlive ? panelVictory! : panelDefeat!;
        if (resultDelay > 0)
            StartCoroutine(ShowLater(panel, resultDelay));
        else
            panel.SetActive(true);
    }

    /// <summary>
    /// Whether the team has a living tank, walking it in order; destroyed tanks met before the first living
    /// one are hidden and get a grave marker one unit above them. A tank already hidden was marked by an
    /// earlier check and gets no second marker.
    /// </summary>
    public bool CheckTeamLive(List<Actor> team)
    {
        foreach (var actor in team)
        {
            if (actor.HP > 0)
                return true;
            var go = actor.gameObject;
            if (!go.activeSelf)
                continue;
            var grave = actor.transform.position + new Vec3(0, 1, 0);
            if (burstPrefab is not null)
                Object.Instantiate(burstPrefab, actor.transform.position, Rotation.identity);
            if (graveDelay > 0)
                StartCoroutine(PlaceGraveLater(grave, graveDelay));
            else
                Object.Instantiate(ripPrefab!, grave, Rotation.identity);
            go.SetActive(false);
        }
        return false;
    }

    private System.Collections.IEnumerator PlaceGraveLater(Vec3 position, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Object.Instantiate(ripPrefab!, position, Rotation.identity);
    }

    private static System.Collections.IEnumerator ShowLater(GameObject panel, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        panel.SetActive(true);
    }

    /// <summary>Nothing to do: tanks settle on the ground by physics.</summary>
    public void MoveUpPlayers()
    {
    }

    void IBattle.Blast(Vec3 position, float radius, float damage, Actor? struck) => DamagePlayer(position, radius, damage, struck);

    void IBattle.PassTurn() => SwitchActor();

    void IBattle.FlightOver() => MoveUpPlayers();
}
