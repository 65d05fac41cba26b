/*
 * Runs the game when parsing yields options; otherwise exits with the parser's code.
 */
using Hillfire;
using Hillfire.CommandLine;

var parsed = GameCommandLine.Parse(args, Console.Out, Console.Error);
return parsed.Options is { } options ? GameLauncher.Run(options) : parsed.ExitCode;
