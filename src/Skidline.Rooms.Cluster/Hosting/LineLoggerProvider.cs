/*
 * Turns log entries into single text lines and hands them to a callback. Each category gets its
 * own logger, and all share the provider's callback and lowest level.
 */
using Microsoft.Extensions.Logging;

namespace Skidline.Rooms.Cluster.Hosting;

/// <summary>Orleans' warnings and errors as single lines in the server's log; nothing on the console.</summary>
internal sealed class LineLoggerProvider(Action<string>? write, LogLevel least) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(write, least, categoryName);

    public void Dispose()
    {
    }

    private sealed class LineLogger(Action<string>? write, LogLevel least, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Without a callback nothing is enabled, which is what lets Log call write unchecked. None
        /// is the highest level value, so it would pass the threshold if not excluded.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => write is not null && logLevel >= least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            // Line breaks become spaces here and in the exception message, so one entry stays one
            // line; only the exception's type and message are kept, not its stack trace.
            string text = formatter(state, exception).ReplaceLineEndings(" ");
            if (text.StartsWith("Note: ", StringComparison.Ordinal))
            {
                // Orleans' start-up advice about the garbage collector: not a fault of this server.
                return;
            }

            string error = exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")})";
            write!($"cluster {logLevel.ToString().ToLowerInvariant()}: {category}: {text}{error}");
        }
    }
}
