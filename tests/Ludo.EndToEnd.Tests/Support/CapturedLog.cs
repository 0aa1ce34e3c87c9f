/*
 * Gathers a server's log in memory: CreateLogger gives each category its own logger, and all of
 * them append to the one queue that Lines exposes.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>Every log line of a server under test, at every level, with exception text, for checks on what leaks.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// The live queue rather than a copy, so it grows while the server logs.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Caps memory: past about 200,000 lines, further ones are dropped silently.
            if (lines.Count < 200_000)
                lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} {exception}");
        }
    }
}
