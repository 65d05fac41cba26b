using System.Globalization;
using Hillfire.Engine.UI;
using Project.Data;
using Project.Game;

namespace Project.UI;

/// <summary>
/// The main menu's controller: the local-battle button, the search button and the find-match panel with
/// its cancel button and its counter of minutes and seconds spent searching.
/// </summary>
public class GameMenu : Behaviour
{
    public Button? btnPVE;
    public Button? btnPVP;
    public Button? btnCancelFindMatch;
    public GameObject? panelFindMatch;
    public Text? txtTimeFindMatch;
    public float timeFindMatch;
    public bool findMatch;

    protected override void Start()
    {
        btnPVE?.onClick.AddListener(() => SceneManager.LoadScene(GameUtility.GAMEPVE_INDEX));
        btnPVP?.onClick.AddListener(StartFindMatch);
        btnCancelFindMatch?.onClick.AddListener(CancelFindMatch);
    }

    protected override void Update()
    {
        if (!findMatch)
            return;
        timeFindMatch += Time.deltaTime;
        if (txtTimeFindMatch is not null)
            txtTimeFindMatch.text = FormatTime(timeFindMatch);
    }

    /// <summary>The search button: matchmaking starts, the panel shows and the counter restarts from zero.</summary>
    public void StartFindMatch()
    {
        GameDatabase.instance?.FindMatch();
        findMatch = true;
        panelFindMatch?.SetActive(true);
        timeFindMatch = 0;
        if (txtTimeFindMatch is not null)
            txtTimeFindMatch.text = FormatTime(0);
    }

    /// <summary>The cancel button: matchmaking stops, the panel hides; the counter keeps its value.</summary>
    public void CancelFindMatch()
    {
        GameDatabase.instance?.CancelFindMatch();
        findMatch = false;
        panelFindMatch?.SetActive(false);
    }

    /// <summary>Elapsed search time as "{minutes}:{seconds}", each part at least two digits; minutes are never wrapped into hours.</summary>
    public static string FormatTime(float t)
    {
        var whole = (int)t;
        var minutes = (whole / 60).ToString(CultureInfo.InvariantCulture);
        if (t / 60 < 10)
            minutes = "0" + minutes;
        var seconds = (whole % 60).ToString(CultureInfo.InvariantCulture);
        if (t % 60 < 10)
            seconds = "0" + seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", minutes, seconds);
    }
}
