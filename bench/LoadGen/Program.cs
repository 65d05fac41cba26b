using System.Globalization;
using Hillfire.LoadGen;

// loadgen echo-server PORT
// loadgen websocket-echo-server PORT
// loadgen run --players N --rate HZ --seconds S [--warmup W] [--service URL[,URL…] --service-pid PID[,PID…] --store-pid PID[,PID…] --client raw|signalr] [--label NAME]
//             [--before URL --before-pid PID] [--echo URL --echo-pid PID] [--websocket-echo URL --websocket-echo-pid PID]
//             [--mqtt HOST:PORT --mqtt-pid PID]
// --before is an earlier build of the service, measured just before the current one as "hillfire-before".
if (args is ["echo-server", var echoPort])
{
    await EchoServer.RunAsync(int.Parse(echoPort, CultureInfo.InvariantCulture));
    return 0;
}
if (args is ["websocket-echo-server", var socketPort])
{
    await WebSocketEchoServer.RunAsync(int.Parse(socketPort, CultureInfo.InvariantCulture));
    return 0;
}
if (args.Length == 0 || args[0] != "run")
{
    Console.Error.WriteLine("usage: loadgen run --players N --rate HZ --seconds S [--warmup W] [--service URL[,URL…] [--service-pid PID[,PID…]] [--store-pid PID[,PID…]] [--client raw|signalr]] [--label NAME] [--before URL [--before-pid PID]] [--echo URL [--echo-pid PID]] [--websocket-echo URL [--websocket-echo-pid PID]] [--mqtt HOST:PORT [--mqtt-pid PID]]");
    Console.Error.WriteLine("       loadgen echo-server PORT");
    Console.Error.WriteLine("       loadgen websocket-echo-server PORT");
    return 2;
}
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 1; i + 1 < args.Length; i += 2)
    options[args[i]] = args[i + 1];
string? Option(string name) => options.TryGetValue(name, out var value) ? value : null;
// A service of several nodes is measured as the sum of their processes' memory.
int[]? Pid(string name) => Option(name) is { } text
    ? [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture))]
    : null;
var players = int.Parse(Option("--players") ?? "100", CultureInfo.InvariantCulture);
var rate = double.Parse(Option("--rate") ?? "50", CultureInfo.InvariantCulture);
var seconds = double.Parse(Option("--seconds") ?? "10", CultureInfo.InvariantCulture);
var warmup = double.Parse(Option("--warmup") ?? "3", CultureInfo.InvariantCulture);

var results = new List<RunResult>();
if (Option("--echo") is { } echo)
    results.Add(await Driver.RunAsync("signalr-echo", m => new EchoPlayer(m, new Uri(echo)), players, rate, warmup, seconds, Pid("--echo-pid")));
if (Option("--websocket-echo") is { } socketEcho)
    results.Add(await Driver.RunAsync("websocket-echo", m => new EchoPlayer(m, new Uri(socketEcho)), players, rate, warmup, seconds, Pid("--websocket-echo-pid")));
if (Option("--before") is { } before)
    results.Add(await Driver.RunAsync("hillfire-before", m => new HillfirePlayer(m, new Uri(before)), players, rate, warmup, seconds, Pid("--before-pid")));
if (Option("--service") is { } service)
{
    // Several nodes of one store: players are spread over them in turn, so the two of a match sit on
    // different nodes and each write crosses from one node to another.
    var nodes = service.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u)).ToArray();
    var next = 0;
    // --client raw speaks the hub's protocol over a plain WebSocket, at a small part of the framework's client's CPU.
    var raw = Option("--client") == "raw";
    results.Add(await Driver.RunAsync(
        Option("--label") ?? "hillfire",
        m => raw ? new RawHubPlayer(m, nodes[next++ % nodes.Length]) : new HillfirePlayer(m, nodes[next++ % nodes.Length]),
        players, rate, warmup, seconds, Pid("--service-pid"), Pid("--store-pid")));
}
if (Option("--mqtt") is { } mqtt)
{
    var parts = mqtt.Split(':');
    results.Add(await Driver.RunAsync("mosquitto", m => new MqttPlayer(m, parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture)), players, rate, warmup, seconds, Pid("--mqtt-pid")));
}
Report.Print(results);
return results.All(r => r.Lost <= 0 && r.Refused == 0 && r.Unanswered == 0 && r.ConnectionsHeld == r.Players) ? 0 : 1;
