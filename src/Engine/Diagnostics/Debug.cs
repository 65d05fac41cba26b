using System.Diagnostics;
using System.Text;

namespace Hillfire.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine's log: every message goes to standard error, to the log file (when one is open) and to
/// <see cref="messageReceived"/>. Handlers may run on any thread that logs; the debug window marshals.
/// Secrets (tokens, keys) are never passed here.
/// </summary>
public static class Debug
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Text, stack trace and kind of every message.</summary>
    public static event Action<string, string, LogType>? messageReceived;

    /// <summary>Whether warnings and errors are echoed to standard error (tests turn it off).</summary>
    public static bool echoToConsole { get; set; } = true;

    /// <summary>
    /// Whether information lines are echoed to standard error too. Off by default: the terminal shows what
    /// went wrong, the log file holds everything.
    /// </summary>
    public static bool echoInformation { get; set; }

    public static string? logFilePath { get; private set; }

    public static void Log(object? message) => Write(LogType.Log, Convert(message), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, Convert(message), null);
    public static void LogError(object? message) => Write(LogType.Error, Convert(message), null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    public static void LogFormat(string format, params object?[] args) =>
        Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    /// <summary>Opens (appending) the log file; the folder is created when missing.</summary>
    public static void OpenLogFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            logFilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                logFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            logFilePath = null;
        }
    }

    private static string Convert(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType kind, string text, string? stack)
    {
        stack ??= kind == LogType.Log ? "" : new StackTrace(2, false).ToString();
        var line = $"{TimeProvider.System.GetLocalNow():HH:mm:ss.fff} [{Label(kind)}] {text}";
        lock (gate)
        {
            if (echoToConsole && (kind != LogType.Log || echoInformation))
                Console.Error.WriteLine(line);
            if (file is not null)
            {
                file.WriteLine(line);
                if (kind == LogType.Exception)
                    file.WriteLine(stack);
                // Every line reaches the file at once: a session that ends abruptly keeps its log.
                file.Flush();
            }
        }
        messageReceived?.Invoke(text, stack, kind);
    }

    private static string Label(LogType kind) => kind switch
    {
        LogType.Warning => "warning",
        LogType.Error => "error",
        LogType.Exception => "exception",
        _ => "info",
    };
}
