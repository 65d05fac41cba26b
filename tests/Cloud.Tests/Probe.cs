namespace Hillfire.Cloud.Tests;

/// <summary>What the child client process does: presence as the game does it, then it waits to be killed.</summary>
public static class Probe
{
    public static async Task<int> PresenceAsync(Uri address, string profile, string prefix)
    {
        using var pump = new MainThreadPump();
        var app = CloudApp.Create(new CloudOptions { ServiceAddress = address, ProfileFolder = profile, MainThread = pump });
        var user = await app.Auth.SignInAnonymouslyAsync();
        var online = app.Database.GetReference($"/{prefix}/users/{user.UserId}/online");
        await online.OnDisconnect().SetValueAsync(false);
        await online.SetValueAsync(true);
        Console.WriteLine("ready " + user.UserId);
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
