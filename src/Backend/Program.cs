using System.CommandLine;
using Hillfire.Backend;

var urls = new Option<string>("--urls") { Description = "address to listen on", DefaultValueFactory = _ => BackendHost.DefaultAddress };
var data = new Option<string>("--data") { Description = "folder of the database and the signing key", DefaultValueFactory = _ => BackendHost.DefaultDataFolder };
var command = new RootCommand("Hillfire's service: accounts, the realtime database and the document store") { urls, data };
command.SetAction(async (parsed, cancellationToken) =>
{
    await using var host = await BackendHost.StartAsync(parsed.GetValue(urls)!, parsed.GetValue(data)!, cancellationToken);
    Console.WriteLine($"Hillfire service listening on {host.Address}");
    Console.WriteLine($"data folder: {host.DataFolder}");
    try
    {
        await Task.Delay(Timeout.Infinite, cancellationToken);
    }
    catch (OperationCanceledException)
    {
    }
    Console.WriteLine("stopping");
    return 0;
});
return await command.Parse(args).InvokeAsync();
