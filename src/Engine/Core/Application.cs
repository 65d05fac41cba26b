namespace Hillfire.Engine;

/// <summary>The running application as game code sees it: a way to ask the host to stop.</summary>
public static class Application
{
    /// <summary>Whether <see cref="Quit"/> was called; hosts stop after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Asks the host to stop after the current frame; the window closes and the process exits.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Hosts call it when they start, so a quit asked for by an earlier run does not carry over.</summary>
    public static void ResetQuit() => quitRequested = false;
}
