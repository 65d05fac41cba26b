using Hillfire.Cloud;

namespace Project.Data;

/// <summary>
/// Asks the service whether it answers, every few seconds while enabled, so that the menu can say so before
/// anyone has signed in (a signed-in player has the database connection itself to tell).
/// </summary>
public class ServiceProbe : Behaviour
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(2);
    private HttpClient? http;
    private Uri? health;
    private bool asking;
    private float nextAsk;

    /// <summary>Seconds between two questions.</summary>
    public float interval = 3;

    /// <summary>Whether the service answered the last question; null before the first answer.</summary>
    public bool? reachable { get; private set; }

    protected override void Awake()
    {
        try
        {
            var address = CloudApp.Default.Options.ServiceAddress;
            if (address is not null)
                health = new Uri(address, Hillfire.Cloud.Contracts.Routes.Health.TrimStart('/'));
        }
        catch (InvalidOperationException)
        {
            // No clients configured (offline): there is nothing to ask.
        }
        http = new HttpClient { Timeout = timeout };
    }

    protected override void Update()
    {
        // A signed-in player's database connection tells the same; the question is only asked without one.
        if (health is null || asking || Time.realtimeSinceStartup < nextAsk || Project.Auth.FirebaseAuth.instance?.USER is not null)
            return;
        asking = true;
        _ = Ask();
    }

    protected override void OnDestroy() => http?.Dispose();

    private async Task Ask()
    {
        bool answer;
        try
        {
            using var response = await http!.GetAsync(health);
            answer = response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            answer = false;
        }
        reachable = answer;
        asking = false;
        nextAsk = Time.realtimeSinceStartup + interval;
    }
}
