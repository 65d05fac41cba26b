/*
 * Bridges Microsoft.Extensions.Logging to the engine's Debug log. ServiceConnection registers the
 * provider when it hosts the service; each category gets its own logger, which drops entries below
 * Warning.
 */
using Hillfire.Engine;
using Microsoft.Extensions.Logging;

namespace Hillfire.Online;

/// <summary>Writes the hosted service's warnings and errors to the game's log.</summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);

    public void Dispose()
    {
    }

    private sealed class EngineLogger(string category) : ILogger
    {
        /// <summary>
        /// Scopes are not kept, so their state never appears in the log text.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Repeated here because a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel))
                return;
            // The exception, with its stack, follows on a new line only when there is one.
            var text = $"service: {category}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}";
            if (logLevel >= LogLevel.Error)
                Debug.LogError(text);
            else
                Debug.LogWarning(text);
        }
    }
}
