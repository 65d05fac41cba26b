using System.Globalization;
using Hillfire.Engine;
using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// What the local battle tells the player besides the tanks themselves: a banner at the start of every turn
/// ("Your turn" / "CPU's turn"), a marker over the player's own tank, arrows at the screen's edge toward a
/// tank or a shell out of view, the hit points as numbers on the health bars, and after every blast a
/// floating damage number and a short flash over each tank it hit, or "Miss" where it burst.
/// </summary>
public sealed class LocalBattleFeedback : Behaviour
{
    public const string PlayerTurnText = "Your turn";
    public const string BotTurnText = "CPU's turn";
    public const string MissText = "Miss";

    /// <summary>Seconds a turn banner stays up.</summary>
    public const float BannerSeconds = 1.6f;

    /// <summary>Seconds a damage number or "Miss" floats before it is gone.</summary>
    public const float FloatSeconds = 1.3f;

    private const float FlashSeconds = 0.25f;
    private const float EdgeInset = 60f;

    private static readonly Color playerInk = LocalBattleNames.playerColor;
    private static readonly Color botInk = LocalBattleNames.botColor;
    private static readonly Color damageInk = new(1f, 0.32f, 0.25f);
    private static readonly Color missInk = new(0.97f, 0.97f, 0.95f);

    /// <summary>The battle canvas the texts and markers live on.</summary>
    public RectTransform? canvas;

    /// <summary>The aim read-out over the player's tank: the marker stands above it while it shows.</summary>
    public RectTransform? readOut;

    /// <summary>The controls at the bottom of the screen, which a floating number rises above while they show.</summary>
    public RectTransform[] controls = [];

    /// <summary>The panels at the top of the screen besides the health bars and the turn banner (the sound note), which a floating number passes below while they show.</summary>
    public RectTransform[] panels = [];

    /// <summary>The health bars' group: bar i belongs to the tank of team i.</summary>
    public GameObject? healthBarGroup;

    // Built in Start.
    private Text? banner;
    private Image? bannerBack;
    private RectTransform? playerMarker;
    private readonly List<(RectTransform rect, Image image)> edgeMarkers = new();
    private readonly List<Text> hpTexts = new();
    private readonly Vec3[] corners = new Vec3[4];
    private readonly Vec3[] markerCorners = new Vec3[4];

    // Floating texts and flashes in flight.
    private readonly List<(Text text, Vec3 world, float age)> floating = new();
    private readonly List<(CircleRenderer flash, float age)> flashes = new();

    private GameManager? manager;
    private float bannerAge = float.MaxValue;
    private int lastTeam = -1;
    private bool lastActive;

    /// <summary>The text of the banner shown now, or null when none is up (what a test or a screenshot checks).</summary>
    public string? bannerShown => banner is { } b && bannerBack!.gameObject.activeSelf ? b.text : null;

    /// <summary>The floating texts up now, newest last.</summary>
    public IEnumerable<string> floatingShown => floating.Select(static f => f.text.text);

    // Built on the first frame that has the canvas: the scene sets the fields after adding the component.
    private void Build()
    {
        if (canvas is null)
            return;
        var back = Widget("Turn banner", canvas.transform);
        back.anchorMin = back.anchorMax = new Vec2(0.5f, 1);
        back.pivot = new Vec2(0.5f, 1);
        back.sizeDelta = new Vec2(620, 110);
        back.anchoredPosition = new Vec2(0, -150);
        bannerBack = back.gameObject.AddComponent<Image>();
        bannerBack.sprite = LocalBattleSprites.Pill;
        bannerBack.color = new Color(0.06f, 0.08f, 0.12f, 0.72f);
        bannerBack.raycastTarget = false;
        banner = Label("Text", back.transform, "", 64, TextAnchor.MiddleCenter);
        banner.rectTransform.Stretch();
        // The banner's object is its back: showing and hiding one shows and hides both.
        back.gameObject.SetActive(false);

        playerMarker = Widget("Player marker", canvas.transform);
        playerMarker.sizeDelta = new Vec2(44, 44);
        var arrow = playerMarker.gameObject.AddComponent<Image>();
        arrow.sprite = LocalBattleSprites.ArrowDown;
        arrow.color = playerInk;
        arrow.raycastTarget = false;
        playerMarker.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (banner is null)
            Build();
        if (canvas is null || banner is null)
            return;
        if (manager is null && GameManager.instance is { } found)
        {
            manager = found;
            manager.blasted += OnBlast;
        }
        if (manager is null || manager.clientPlayer is null || manager.listGroupPlayer.Count < 2)
            return;
        UpdateBanner(manager);
        UpdateHpTexts(manager);
        UpdateMarkers(manager);
        UpdateFloating();
    }

    protected override void OnDestroy()
    {
        if (manager is not null)
            manager.blasted -= OnBlast;
    }

    private void UpdateBanner(GameManager m)
    {
        var battleOver = m.panelVictory is { activeSelf: true } || m.panelDefeat is { activeSelf: true };
        // A turn starts when control is handed out: to another team, or again after a shot.
        if (m.activeActorControl && (!lastActive || m.nextTeamSelect != lastTeam) && !battleOver && IsLiveTurn(m))
        {
            var mine = m.nextTeamSelect == m.clientPlayer!.TeamIndex;
            banner!.text = $"<b>{(mine ? PlayerTurnText : BotTurnText)}</b>";
            banner.color = mine ? playerInk : botInk;
            bannerAge = 0;
        }
        lastActive = m.activeActorControl;
        lastTeam = m.nextTeamSelect;
        bannerAge += Time.deltaTime;
        var shown = bannerAge < BannerSeconds && !battleOver;
        if (bannerBack!.gameObject.activeSelf != shown)
            bannerBack.gameObject.SetActive(shown);
        if (shown)
        {
            // Fade out over the last third.
            var alpha = Mathf.Clamp01((BannerSeconds - bannerAge) / (BannerSeconds / 3));
            banner!.color = banner.color.WithAlpha(alpha);
            bannerBack.color = bannerBack.color.WithAlpha(0.72f * alpha);
        }
    }

    // The tank given the turn is alive (a battle's last switch hands the turn to a destroyed tank's team).
    private static bool IsLiveTurn(GameManager m) =>
        m.nextTeamSelect < m.listGroupPlayer.Count && m.listGroupPlayer[m.nextTeamSelect][0].HP > 0;

    private void UpdateHpTexts(GameManager m)
    {
        if (healthBarGroup is null)
            return;
        var bars = healthBarGroup.transform;
        while (hpTexts.Count < Math.Min(bars.childCount, m.listGroupPlayer.Count))
        {
            var bar = bars.GetChild(hpTexts.Count).GetComponent<RectTransform>()!;
            var right = bar.anchorMin.x > 0.5f;
            var text = Label("Hit points", bar.transform, "", 32, right ? TextAnchor.UpperLeft : TextAnchor.UpperRight);
            text.rectTransform.Stretch();
            text.rectTransform.sizeDelta = new Vec2(-28, -10);
            text.color = missInk;
            hpTexts.Add(text);
        }
        for (var i = 0; i < hpTexts.Count; i++)
        {
            var hp = TankNames.ShownHp(m.listGroupPlayer[i][0].HP);
            var content = string.Create(CultureInfo.InvariantCulture, $"<b>{hp}</b> HP");
            if (hpTexts[i].text != content)
                hpTexts[i].text = content;
        }
    }

    private void UpdateMarkers(GameManager m)
    {
        var cam = Camera.main;
        if (cam is null)
            return;
        var player = m.clientPlayer!;
        var onScreen = OnScreen(cam, player.transform.position, out var screen);
        // Once the result panel shows, the marker would stand out bright over its shade.
        var battleOver = m.panelVictory is { activeSelf: true } || m.panelDefeat is { activeSelf: true };
        var showMarker = player.gameObject.activeInHierarchy && onScreen && !battleOver;
        if (playerMarker!.gameObject.activeSelf != showMarker)
            playerMarker.gameObject.SetActive(showMarker);
        if (showMarker)
            Place(playerMarker, MarkerPoint(screen));

        // Arrows toward the tanks and shells in flight that are out of view.
        var index = 0;
        foreach (var team in m.listGroupPlayer)
        {
            foreach (var tank in team)
            {
                if (tank.gameObject.activeInHierarchy)
                    EdgeMarker(cam, index++, tank.transform.position, tank == player ? playerInk : botInk);
                foreach (var shell in Shells(tank))
                    EdgeMarker(cam, index++, shell.transform.position, missInk);
            }
        }
        for (var i = 0; i < edgeMarkers.Count; i++)
        {
            if (i >= index && edgeMarkers[i].rect.gameObject.activeSelf)
                edgeMarkers[i].rect.gameObject.SetActive(false);
        }
    }

    // Over the tank; while the read-out shows, above its top edge wherever the read-out was put (it is kept
    // inside the window, so it is not always where the tank is).
    private Vec2 MarkerPoint(Vec2 tank)
    {
        var scale = Screen.height / 1080f;
        if (readOut is not { gameObject.activeInHierarchy: true })
            return new Vec2(tank.x, tank.y + 120f * scale);
        // Under the screen-space canvas, world points are pixels.
        readOut.GetWorldCorners(corners);
        playerMarker!.GetWorldCorners(markerCorners);
        var half = (markerCorners[1].y - markerCorners[0].y) / 2;
        var x = Math.Clamp(tank.x, corners[0].x + half, MathF.Max(corners[0].x + half, corners[2].x - half));
        var y = corners[1].y + 8f * scale + half;
        return new Vec2(x, y);
    }

    private static IEnumerable<Bullet> Shells(Actor tank)
    {
        var gun = tank switch
        {
            PlayerBehaviour p => p.gunUsed,
            BotBehaviour b => b.gunUsed,
            _ => null,
        };
        if (gun is null)
            yield break;
        foreach (var shell in gun.bulletObjects)
        {
            if (shell is not null && shell.gameObject.activeInHierarchy)
                yield return shell;
        }
    }

    private void EdgeMarker(Camera cam, int index, Vec3 world, Color ink)
    {
        while (edgeMarkers.Count <= index)
        {
            var rect = Widget("Edge marker", canvas!.transform);
            rect.sizeDelta = new Vec2(48, 48);
            var image = rect.gameObject.AddComponent<Image>();
            image.raycastTarget = false;
            rect.gameObject.SetActive(false);
            edgeMarkers.Add((rect, image));
        }
        var (markerRect, markerImage) = edgeMarkers[index];
        if (OnScreen(cam, world, out var screen))
        {
            if (markerRect.gameObject.activeSelf)
                markerRect.gameObject.SetActive(false);
            return;
        }
        // Pinned to the edge nearest to where the thing is, pointing at it.
        float w = Screen.width, h = Screen.height;
        var inset = EdgeInset * h / 1080f;
        var x = Math.Clamp(screen.x, inset, w - inset);
        var y = Math.Clamp(screen.y, inset, h - inset);
        var dx = screen.x < inset ? inset - screen.x : screen.x > w - inset ? screen.x - (w - inset) : 0;
        var dy = screen.y < inset ? inset - screen.y : screen.y > h - inset ? screen.y - (h - inset) : 0;
        markerImage.sprite = dx >= dy
            ? (screen.x < inset ? LocalBattleSprites.ArrowLeft : LocalBattleSprites.ArrowRight)
            : (screen.y < inset ? LocalBattleSprites.ArrowDown : LocalBattleSprites.ArrowUp);
        markerImage.color = ink;
        if (!markerRect.gameObject.activeSelf)
            markerRect.gameObject.SetActive(true);
        Place(markerRect, new Vec2(x, ClearOfBars(markerRect, x, y)));
    }

    // An arrow pinned to the top edge goes down below a health bar that it would cover.
    private float ClearOfBars(RectTransform marker, float x, float y)
    {
        if (healthBarGroup is null)
            return y;
        marker.GetWorldCorners(markerCorners);
        var half = (markerCorners[1].y - markerCorners[0].y) / 2;
        var gap = 8f * Screen.height / 1080f;
        var bars = healthBarGroup.transform;
        for (var i = 0; i < bars.childCount; i++)
        {
            if (bars.GetChild(i).GetComponent<RectTransform>() is not { } bar || !bar.gameObject.activeInHierarchy)
                continue;
            bar.GetWorldCorners(corners);
            var overlaps = x + half > corners[0].x && x - half < corners[2].x && y + half > corners[0].y && y - half < corners[1].y;
            if (overlaps)
                y = corners[0].y - gap - half;
        }
        return y;
    }

    private void OnBlast(BlastReport report)
    {
        if (report.hits.Count == 0)
        {
            Float(MissText, report.position + new Vec3(0, 0.8f, 0), missInk);
            return;
        }
        foreach (var hit in report.hits)
        {
            var shown = TankNames.ShownHp(hit.damage);
            Float(string.Create(CultureInfo.InvariantCulture, $"-{shown}"), hit.tank.transform.position + new Vec3(0, 1.4f, 0), damageInk);
            Flash(hit.tank.transform.position);
        }
    }

    private void Float(string content, Vec3 world, Color ink)
    {
        // A dark copy just below and to the right keeps the text readable on a pale sky as on dark earth.
        var holder = Widget("Floating", canvas!.transform);
        holder.sizeDelta = new Vec2(300, 80);
        var shadow = Label("Shadow", holder.transform, $"<b>{content}</b>", 58, TextAnchor.MiddleCenter);
        shadow.rectTransform.Stretch();
        shadow.rectTransform.anchoredPosition = new Vec2(3, -3);
        shadow.color = new Color(0.05f, 0.05f, 0.08f, 0.7f);
        var text = Label("Text", holder.transform, $"<b>{content}</b>", 58, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch();
        text.color = ink;
        floating.Add((text, world, 0));
        if (Camera.main is { } cam)
            Place(holder, ClearOfHud(holder, FloatPoint(cam, world, 0)));
    }

    private void Flash(Vec3 world)
    {
        var flash = new GameObject("Hit flash").AddComponent<CircleRenderer>();
        flash.transform.position = world;
        flash.radius = 1.3f;
        flash.color = new Color(1f, 0.95f, 0.8f, 0.85f);
        flash.sortingOrder = Explosions.Order + 5;
        flashes.Add((flash, 0));
    }

    private void UpdateFloating()
    {
        var cam = Camera.main;
        for (var i = floating.Count - 1; i >= 0; i--)
        {
            var (text, world, age) = floating[i];
            age += Time.deltaTime;
            if (age >= FloatSeconds)
            {
                Object.Destroy(text.transform.parent!.gameObject);
                floating.RemoveAt(i);
                continue;
            }
            floating[i] = (text, world, age);
            var holder = text.transform.parent!.GetComponent<RectTransform>()!;
            if (cam is not null)
                Place(holder, ClearOfHud(holder, FloatPoint(cam, world, age)));
            var alpha = Mathf.Clamp01((FloatSeconds - age) / 0.4f);
            text.color = text.color.WithAlpha(alpha);
            if (holder.transform.GetChild(0).GetComponent<Text>() is { } shadow)
                shadow.color = shadow.color.WithAlpha(0.7f * alpha);
        }
        for (var i = flashes.Count - 1; i >= 0; i--)
        {
            var (flash, age) = flashes[i];
            age += Time.deltaTime;
            if (age >= FlashSeconds)
            {
                Object.Destroy(flash.gameObject);
                flashes.RemoveAt(i);
                continue;
            }
            flashes[i] = (flash, age);
            flash.color = flash.color.WithAlpha(0.85f * (1 - age / FlashSeconds));
            flash.radius = 1.3f + age * 3f;
        }
    }

    // A number seen whole: one that floats where the read-out (and the marker on it) or a control now stands, as
    // over the player's tank hit just before its turn, rises above them instead of mixing with their figures; one
    // that reaches a health bar goes down below it.
    private Vec2 ClearOfHud(RectTransform holder, Vec2 point)
    {
        holder.GetWorldCorners(markerCorners);
        var halfWidth = (markerCorners[2].x - markerCorners[0].x) / 2;
        var halfHeight = (markerCorners[1].y - markerCorners[0].y) / 2;
        // Rising over one widget may bring it onto another: a few passes settle it.
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            foreach (var (area, below) in Obstacles())
            {
                var number = Rect.MinMaxRect(point.x - halfWidth, point.y - halfHeight, point.x + halfWidth, point.y + halfHeight);
                if (!number.Overlaps(area))
                    continue;
                // A pixel beyond the edge: one exactly on it still counts as over the widget, by rounding.
                point = new Vec2(point.x, below ? area.yMin - halfHeight - 1 : area.yMax + halfHeight + 1);
                moved = true;
            }
            if (!moved)
                return Whole(point, halfWidth, halfHeight);
        }
        // Squeezed between widgets above and below (a tank high on a small screen): beside what it stood on.
        foreach (var (area, _) in Obstacles())
        {
            foreach (var x in new[] { area.xMax + halfWidth + 1, area.xMin - halfWidth - 1 })
            {
                var beside = Whole(new Vec2(x, point.y), halfWidth, halfHeight);
                var number = Rect.MinMaxRect(beside.x - halfWidth, beside.y - halfHeight, beside.x + halfWidth, beside.y + halfHeight);
                if (!Obstacles().Any(o => o.area.Overlaps(number)))
                    return beside;
            }
        }
        return Whole(point, halfWidth, halfHeight);
    }

    private static Vec2 Whole(Vec2 point, float halfWidth, float halfHeight) => new(
        Math.Clamp(point.x, halfWidth, MathF.Max(halfWidth, Screen.width - halfWidth)),
        Math.Clamp(point.y, halfHeight, MathF.Max(halfHeight, Screen.height - halfHeight)));

    // What a floating number keeps clear of, on screen, and whether it passes below it (a panel at the top).
    private IEnumerable<(Rect area, bool below)> Obstacles()
    {
        if (readOut is { gameObject.activeInHierarchy: true })
        {
            var area = ScreenRect(readOut);
            if (playerMarker is { gameObject.activeInHierarchy: true })
            {
                var marker = ScreenRect(playerMarker);
                area = Rect.MinMaxRect(MathF.Min(area.xMin, marker.xMin), area.yMin, MathF.Max(area.xMax, marker.xMax), MathF.Max(area.yMax, marker.yMax));
            }
            yield return (area, false);
        }
        foreach (var control in controls)
        {
            if (control is { gameObject.activeInHierarchy: true })
                yield return (ScreenRect(control), false);
        }
        // The turn banner and the notes under it stand at the top, as the bars do.
        if (bannerBack is { gameObject.activeInHierarchy: true })
            yield return (ScreenRect(bannerBack.rectTransform), true);
        foreach (var panel in panels)
        {
            if (panel is { gameObject.activeInHierarchy: true })
                yield return (ScreenRect(panel), true);
        }
        if (healthBarGroup is null)
            yield break;
        var bars = healthBarGroup.transform;
        for (var i = 0; i < bars.childCount; i++)
        {
            if (bars.GetChild(i).GetComponent<RectTransform>() is { gameObject.activeInHierarchy: true } bar)
                yield return (ScreenRect(bar), true);
        }
    }

    private Rect ScreenRect(RectTransform rect)
    {
        rect.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    // Where a floating text stands: over its point, rising as it ages, and always whole on the screen.
    private static Vec2 FloatPoint(Camera cam, Vec3 world, float age)
    {
        var scale = Screen.height / 1080f;
        var screen = (Vec2)cam.WorldToScreenPoint(world);
        var x = Math.Clamp(screen.x, 110 * scale, MathF.Max(110 * scale, Screen.width - 110 * scale));
        var y = Math.Clamp(screen.y + age * 70f * scale, 60 * scale, MathF.Max(60 * scale, Screen.height - 200 * scale));
        return new Vec2(x, y);
    }

    private static bool OnScreen(Camera cam, Vec3 world, out Vec2 screen)
    {
        var p = cam.WorldToScreenPoint(world);
        screen = new Vec2(p.x, p.y);
        return p.x >= 0 && p.x <= Screen.width && p.y >= 0 && p.y <= Screen.height;
    }

    private void Place(RectTransform rect, Vec2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas!, screenPoint, null, out var local))
            return;
        rect.transform.localPosition = new Vec3(local.x, local.y, rect.transform.localPosition.z);
    }

    private static RectTransform Widget(string name, Transform parent) =>
        new GameObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(string name, Transform parent, string content, int size, TextAnchor alignment)
    {
        var text = Widget(name, parent).gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }
}
