using System.CommandLine;
using Hillfire.Backend;

var urls = new Option<string>("--urls") { Description = "address to listen on", DefaultValueFactory = _ => BackendHost.DefaultAddress };
var data = new Option<string>("--data") { Description = "folder of the database and the signing key", DefaultValueFactory = _ => BackendHost.DefaultDataFolder };
var devIdp = new Option<bool>("--dev-idp") { Description = "host the development identity provider at {address}/idp and accept its accounts as \"google\" sign-ins" };
var publicAddress = new Option<string?>("--public-address") { Description = "the address browsers and clients reach this service at (default: the address it listens on)" };
var googleIssuer = new Option<string?>("--google-issuer") { Description = "the OpenID Connect issuer whose ID tokens \"google\" sign-ins carry" };
var googleClientId = new Option<string?>("--google-client-id") { Description = "the game's client identifier at that issuer (the tokens' audience)" };
var store = new Option<string?>("--store") { Description = "redis://HOST:PORT[,HOST:PORT…] to keep everything in Redis, shared by any number of nodes (default: SQLite in the data folder)" };
var keys = new Option<string?>("--keys") { Description = "folder of the signing key and data-protection keys, the same for every node of one store (default: the data folder)" };
var command = new RootCommand("Hillfire's service: accounts, the realtime database and the document store")
{
    urls, data, devIdp, publicAddress, googleIssuer, googleClientId, store, keys,
};
command.SetAction(async (parsed, cancellationToken) =>
{
    var chosenStore = parsed.GetValue(store);
    void Configure(BackendOptions options)
    {
        if (parsed.GetValue(devIdp))
            options.DevIdentityProvider = true;
        if (parsed.GetValue(publicAddress) is { Length: > 0 } address)
            options.PublicAddress = address;
        if (parsed.GetValue(googleIssuer) is { Length: > 0 } issuer)
            options.GoogleIssuer = issuer;
        if (parsed.GetValue(googleClientId) is { Length: > 0 } clientId)
            options.GoogleClientId = clientId;
        if (chosenStore is { Length: > 0 })
            options.Store = chosenStore;
        if (parsed.GetValue(keys) is { Length: > 0 } keysFolder)
            options.KeysFolder = keysFolder;
    }

    await using var host = await BackendHost.StartAsync(parsed.GetValue(urls)!, parsed.GetValue(data)!, Configure, null, cancellationToken);
    Console.WriteLine($"Hillfire service listening on {host.Address}");
    Console.WriteLine($"data folder: {host.DataFolder}");
    if (chosenStore is not null)
        Console.WriteLine($"store: {chosenStore}");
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
