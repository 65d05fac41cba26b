/*
 * Starts the service from the command line and keeps it running until it is told to stop. The
 * options are declared first, then collected in the root command, whose action runs only when the
 * last statement parses the arguments and invokes it. The action checks the addresses, starts the
 * host with a callback that copies the given options onto its settings, then waits for
 * cancellation. Its return value becomes the exit code: 0 after a requested stop, 2 for a start
 * refused with a message on standard error.
 */
using System.CommandLine;
using Hillfire.Backend;
using Hillfire.Backend.Rules;
using Hillfire.Backend.Storage;

var urls = new Option<string>("--urls") { Description = "address to listen on", DefaultValueFactory = _ => BackendHost.DefaultAddress };
var data = new Option<string>("--data") { Description = "folder of the database and the signing key", DefaultValueFactory = _ => BackendHost.DefaultDataFolder };
var devIdp = new Option<bool>("--dev-idp") { Description = "host the development identity provider at {address}/idp and accept its accounts as \"google\" sign-ins" };
var publicAddress = new Option<string?>("--public-address") { Description = "the address browsers and clients reach this service at (default: the address it listens on)" };
var googleIssuer = new Option<string?>("--google-issuer") { Description = "the OpenID Connect issuer whose ID tokens \"google\" sign-ins carry" };
var googleClientId = new Option<string?>("--google-client-id") { Description = "the game's client identifier at that issuer (the tokens' audience)" };
// Nullable, so that leaving the option out (null) differs from asking for Normal, and a level
// already set in the options is then kept.
var durability = new Option<Durability?>("--durability") { Description = "Normal (the default): an acknowledged write survives a crash of the service; Full: also a power loss, at a cost per commit" };
var rules = new Option<string?>("--rules") { Description = "rules file of the database and the documents (default: the game's rules)" };
var store = new Option<string?>("--store") { Description = "redis://HOST:PORT[,HOST:PORT…] to keep everything in Redis, shared by any number of nodes (default: SQLite in the data folder)" };
var keys = new Option<string?>("--keys") { Description = "folder of the signing key and data-protection keys, the same for every node of one store (default: the data folder)" };
var trustProxy = new Option<string?>("--trust-proxy") { Description = "address(es), comma-separated, of the load balancer in front: requests from it name their client in X-Forwarded-For" };
var command = new RootCommand("Hillfire's service: accounts, the realtime database and the document store")
{
    urls, data, devIdp, publicAddress, googleIssuer, googleClientId, store, keys, rules, durability, trustProxy,
};
command.SetAction(async (parsed, cancellationToken) =>
{
    var chosenStore = parsed.GetValue(store);
    var rulesFile = parsed.GetValue(rules);
    // Writes only what was given on the command line; a setting whose option is absent keeps the
    // value the options object already holds.
    void Configure(BackendOptions options)
    {
        // The switch can only turn the provider on: leaving it out does not turn off one that is
        // already enabled.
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
        // A relative path is resolved against the working directory: "my.rules" given in /srv
        // becomes /srv/my.rules.
        if (rulesFile is not null)
            options.RulesFile = Path.GetFullPath(rulesFile);
        if (parsed.GetValue(durability) is { } kept)
            options.Durability = kept;
        if (parsed.GetValue(trustProxy) is { Length: > 0 } proxies)
            options.TrustedProxies = proxies;
    }

    // Checked before the host starts, so a bad address opens nothing. The scheme test matters
    // because "localhost:5000" does parse as an absolute address, with "localhost" as its scheme.
    // Empty values pass, as Configure ignores them.
    foreach (var (option, value) in new[] { (publicAddress, parsed.GetValue(publicAddress)), (googleIssuer, parsed.GetValue(googleIssuer)) })
    {
        if (value is { Length: > 0 } && !(Uri.TryCreate(value, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)))
        {
            Console.Error.WriteLine($"the service cannot start: {option.Name} must be an absolute http or https address, not \"{value}\"");
            return 2;
        }
    }

    // Declared outside the try so that the handlers cover only the start, not failures while
    // running.
    BackendHost host;
    try
    {
        host = await BackendHost.StartAsync(parsed.GetValue(urls)!, parsed.GetValue(data)!, Configure, null, cancellationToken);
    }
    catch (DataFolderInUseException e)
    {
        Console.Error.WriteLine($"the service cannot start: {e.Message}");
        return 2;
    }
    catch (RulesException e)
    {
        Console.Error.WriteLine($"the service cannot start: the rules file {e.Message}");
        return 2;
    }
    catch (IOException e) when (rulesFile is not null && !File.Exists(rulesFile))
    {
        // Reached only when a rules file was named and does not exist; the filter lets other I/O
        // failures, such as a port already in use, go on as exceptions.
        Console.Error.WriteLine($"the service cannot start: {e.Message}");
        return 2;
    }
    // Ties the host to this action: it is disposed on the way out, before the exit code reaches
    // the caller.
    await using var running = host;
    Console.WriteLine($"Hillfire service listening on {host.Address}");
    Console.WriteLine($"data folder: {host.DataFolder}");
    if (chosenStore is not null)
        Console.WriteLine($"store: {chosenStore}");
    try
    {
        // Has no end but cancellation, whose exception is swallowed below so that a requested stop
        // returns 0.
        await Task.Delay(Timeout.Infinite, cancellationToken);
    }
    catch (OperationCanceledException)
    {
    }
    // Printed before the host is disposed, so it marks the beginning of the shutdown, not its end.
    Console.WriteLine("stopping");
    return 0;
});
// A stop request (SIGTERM, Ctrl+C) cancels the action, which then closes the connections and the store.
// The parser's own default gives that two seconds and then ends the process with the signal's code: too
// short for a loaded machine, where a clean stop was cut off half done.
return await command.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(30) });
