using Hillfire.Engine;
using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// The battle's sounds besides the explosion, all made in code: the shot, the engine while a tank drives, a
/// click for buttons, a chime when the player's turn starts and a short sting for victory and for defeat; in
/// the local battle and, given <see cref="pvp"/>, in the online one. The volume (setting <see cref="VolumeSetting"/>, 0 to 100) and the mute switch (setting
/// <see cref="MuteSetting"/>, key M) are kept in the profile; - and = turn the volume down and up.
/// </summary>
public sealed class LocalBattleSounds : Behaviour
{
    public const string VolumeSetting = "volume";
    public const string MuteSetting = "mute";
    public const int DefaultVolume = 80;
    public const int VolumeStep = 10;

    /// <summary>Seconds between two rumbles of a driving tank's engine.</summary>
    private const float EngineRepeat = 0.22f;

    // Horizontal speed, world units a second, above which the tank holding the turn counts as driving.
    private const float DrivingSpeed = 0.5f;

    public AudioSource? shot;
    public AudioSource? engine;
    public AudioSource? click;
    public AudioSource? chime;
    public AudioSource? victory;
    public AudioSource? defeat;

    /// <summary>The canvas whose buttons click.</summary>
    public GameObject? buttonsRoot;

    /// <summary>A line that says for a moment what M, - or = just did ("Sound off", "Volume 70%").</summary>
    public Text? note;

    /// <summary>What is shown and hidden with the note (its back); the note's own object when null.</summary>
    public GameObject? noteBox;

    /// <summary>Seconds the note stays up after a key.</summary>
    public const float NoteSeconds = 1.5f;

    private float noteAge = float.MaxValue;

    private GameManager? manager;

    /// <summary>The online battle these sounds follow; without one they follow the local battle's manager.</summary>
    public PvpBehaviour? pvp;
    private readonly HashSet<Button> wired = new();
    private readonly Dictionary<Bullet, bool> shellsFlying = new();
    private float engineWait;
    private float lastX = float.NaN;
    private int lastTeam = -1;
    private bool lastActive;
    private bool resultPlayed;
    // What the sources were last given, and the trees' shape when the buttons were last looked for: a frame
    // that changed neither touches no source and walks no tree.
    private float appliedVolume = float.NaN;
    private bool appliedMute;
    private AudioSource? appliedExplosion;
    private int wiredVersion = -1;

    /// <summary>The volume, 0 to 1, as the profile keeps it.</summary>
    public static float Volume => Math.Clamp(PlayerPrefs.GetInt(VolumeSetting, DefaultVolume), 0, 100) / 100f;

    public static bool Muted => PlayerPrefs.GetInt(MuteSetting) != 0;

    /// <summary>Every source this component plays, the explosion's included once it is known.</summary>
    public IEnumerable<AudioSource> sources => new[] { shot, engine, click, chime, victory, defeat, AudioManager.instance?.explosion }.OfType<AudioSource>();

    /// <summary>Builds the sources on <paramref name="owner"/> with the game's generated sounds.</summary>
    public static LocalBattleSounds Create(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var sounds = owner.AddComponent<LocalBattleSounds>();
        sounds.shot = Source(owner, SoundClips.Shot());
        sounds.engine = Source(owner, SoundClips.Engine());
        sounds.click = Source(owner, SoundClips.Click());
        sounds.chime = Source(owner, SoundClips.Chime());
        sounds.victory = Source(owner, SoundClips.Sting(victory: true));
        sounds.defeat = Source(owner, SoundClips.Sting(victory: false));
        return sounds;
    }

    private static AudioSource Source(GameObject owner, AudioClip clip)
    {
        var source = owner.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        return source;
    }

    protected override void Update()
    {
        var keys = KeyBindings.current;
        var mute = keys.mute.Down();
        var down = keys.volumeDown.Down();
        var up = keys.volumeUp.Down();
        if (mute)
            PlayerPrefs.SetInt(MuteSetting, Muted ? 0 : 1);
        if (down)
            PlayerPrefs.SetInt(VolumeSetting, Math.Max(0, (int)MathF.Round(Volume * 100) - VolumeStep));
        if (up)
            PlayerPrefs.SetInt(VolumeSetting, Math.Min(100, (int)MathF.Round(Volume * 100) + VolumeStep));
        ShowNote(mute || down || up, volumeKey: !mute && (down || up));
        ApplyVolume();
        WireButtons();

        if (pvp is not null)
        {
            if (OnlineView(pvp) is { } online)
                Follow(online);
            return;
        }
        manager ??= GameManager.instance;
        if (manager is not null && LocalView(manager) is { } local)
            Follow(local);
    }

    // What the sounds follow in one frame of either battle: every tank's gun, the tank whose turn it is,
    // whose turn it is (a team index), whether a turn is under way, whether its tank may be driving now,
    // the own tank, and the result panels.
    private readonly record struct View(
        List<Gun?> guns, Actor? turnTank, int turn, bool turnOn, bool driving, Actor own,
        GameObject? panelVictory, GameObject? panelDefeat, bool defeatFirst);

    // Every frame's guns, in one list kept from frame to frame: the battle's frame allocates nothing.
    private readonly List<Gun?> guns = new();

    private View? LocalView(GameManager m)
    {
        if (m.clientPlayer is not { } own || m.listGroupPlayer.Count < 2)
            return null;
        guns.Clear();
        foreach (var team in m.listGroupPlayer)
        {
            guns.Add(team[0] switch
            {
                PlayerBehaviour p => p.gunUsed,
                BotBehaviour b => b.gunUsed,
                _ => null,
            });
        }
        var tank = m.nextTeamSelect < m.listGroupPlayer.Count ? m.listGroupPlayer[m.nextTeamSelect][0] : null;
        return new View(guns, tank, m.nextTeamSelect, m.activeActorControl, m.activeActorControl, own, m.panelVictory, m.panelDefeat, defeatFirst: false);
    }

    // Online the turn is whoever holds control in the match; it stays theirs through their shot, and the
    // tank drives only while no shell flies. A blast that destroys both tanks is this player's defeat.
    private View? OnlineView(PvpBehaviour b)
    {
        if (!b.built || b.clientPlayer is not { } own || b.players.Count < 2)
            return null;
        guns.Clear();
        PlayerBehaviourPVP? holder = null;
        foreach (var player in b.players)
        {
            guns.Add(player.GetGun);
            if (player.playerUid == b.controlHolderUid)
                holder ??= player;
        }
        var turnOn = holder is not null && !b.resultDecided;
        return new View(guns, holder, holder?.TeamIndex ?? -1, turnOn, turnOn && b.playerShooting is null,
            own, b.panelVictory, b.panelDefeat, defeatFirst: true);
    }

    private void Follow(View view)
    {
        Shots(view);
        Engine(view);
        TurnChime(view);
        Result(view);
    }

    /// <summary>
    /// What the note says for the current settings. A volume key pressed while the sound is off says the new
    /// volume as well, or the key would seem to do nothing.
    /// </summary>
    public static string NoteText(bool volumeKey = false)
    {
        var volume = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Volume {(int)MathF.Round(Volume * 100)}%");
        var key = KeyBindings.current.mute.firstKey;
        return !Muted ? volume : volumeKey ? $"{volume}, sound off ({key})" : $"Sound off ({key})";
    }

    // Without it a player cannot tell what the keys did, and on a machine without sound nothing at all shows.
    private void ShowNote(bool changed, bool volumeKey)
    {
        if (note is null)
            return;
        if (changed)
        {
            note.text = NoteText(volumeKey);
            noteAge = 0;
        }
        else
        {
            // The sound keys work on the pause panel too, where game time stands still.
            noteAge += Time.unscaledDeltaTime;
        }
        var shown = noteAge < NoteSeconds;
        var box = noteBox ?? note.gameObject;
        if (box.activeSelf != shown)
            box.SetActive(shown);
    }

    private void ApplyVolume()
    {
        var volume = Volume;
        var muted = Muted;
        var explosion = AudioManager.instance?.explosion;
        if (volume == appliedVolume && muted == appliedMute && explosion == appliedExplosion)
            return;
        appliedVolume = volume;
        appliedMute = muted;
        appliedExplosion = explosion;
        foreach (var source in sources)
        {
            source.volume = volume;
            source.mute = muted;
        }
    }

    private void WireButtons()
    {
        if (buttonsRoot is null || wiredVersion == Transform.hierarchyVersion)
            return;
        wiredVersion = Transform.hierarchyVersion;
        foreach (var button in buttonsRoot.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (wired.Add(button))
                button.onClick.AddListener(() => click?.Play());
        }
    }

    private void Shots(View view)
    {
        foreach (var gun in view.guns)
        {
            if (gun is null)
                continue;
            foreach (var shell in gun.bulletObjects)
            {
                var flying = shell.gameObject.activeInHierarchy;
                if (flying && !(shellsFlying.TryGetValue(shell, out var was) && was))
                    shot?.Play();
                shellsFlying[shell] = flying;
            }
        }
    }

    private void Engine(View view)
    {
        if (view.turnTank is not { } tank)
            return;
        var x = tank.transform.position.x;
        var driving = view.driving && view.turn == lastTeam && Time.deltaTime > 0
            && MathF.Abs(x - lastX) / Time.deltaTime > DrivingSpeed && tank.STAMINA > 0;
        lastX = x;
        engineWait -= Time.deltaTime;
        if (driving && engineWait <= 0)
        {
            engine?.Play();
            engineWait = EngineRepeat;
        }
    }

    private void TurnChime(View view)
    {
        var battleOver = view.panelVictory is { activeSelf: true } || view.panelDefeat is { activeSelf: true };
        var startsNow = view.turnOn && (!lastActive || view.turn != lastTeam);
        if (startsNow && !battleOver && view.turn == view.own.TeamIndex && view.own.HP > 0)
            chime?.Play();
        lastActive = view.turnOn;
        lastTeam = view.turn;
    }

    private void Result(View view)
    {
        if (resultPlayed)
            return;
        var victory = view.panelVictory is { activeSelf: true };
        var defeat = view.panelDefeat is { activeSelf: true };
        if (defeat && (view.defeatFirst || !victory))
            this.defeat?.Play();
        else if (victory)
            this.victory?.Play();
        else
            return;
        resultPlayed = true;
    }
}
