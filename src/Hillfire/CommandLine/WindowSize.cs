namespace Hillfire.CommandLine;

/// <summary>A window size as the command line writes it: WIDTHxHEIGHT.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}
