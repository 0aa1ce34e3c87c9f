/*
 * Compares logging through a plain LoggerFactory with logging through the same kind of factory
 * wrapped in RedactingLoggerFactory. Setup creates one logger from each, and the four benchmarks
 * send both loggers identical arguments through two predefined message delegates. The nested
 * provider turns each entry into text but writes it nowhere, so the difference within a pair comes
 * from the wrapper and not from output.
 */
using BenchmarkDotNet.Attributes;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Bench;

/// <summary>
/// What the redacting logger factory adds to an entry that a provider writes: a clean structured entry, and the
/// framework's request line with a connection token in its query, each against the same entry on the bare factory.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LogRedactionBenchmarks
{
    /// <summary>
    /// Defined once because LoggerMessage.Define parses the template up front; the benchmarks then
    /// pay only for the call itself.
    /// </summary>
    private static readonly Action<ILogger, string, int, Exception?> Moved =
        LoggerMessage.Define<string, int>(LogLevel.Information, new EventId(1), "Room {RoomId} moved pawn {Pawn}");

    private static readonly Action<ILogger, string, string, Exception?> RequestStarting =
        LoggerMessage.Define<string, string>(LogLevel.Information, new EventId(2), "Request starting HTTP/1.1 POST http://127.0.0.1:5000{Path}{QueryString}");

    private const string Query = "?transport=longPolling&clientProtocol=1.5&connectionToken=3f1c2d4e-5b6a-4c7d-8e9f-0a1b2c3d4e5f%3AsiXo6eTJ8x7n6dYnToWA6cWoO94EWLB2fRmqyPFZW60%3D&connectionData=%5B%7B%22name%22%3A%22Event%22%7D%5D";

    private ILogger bare = null!;
    private ILogger redacting = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Both factories share these filters, but each gets its own provider, so neither logger
        // adds to the other's Written count.
        var filters = new StaticFilters();
        bare = new LoggerFactory([new FormattingProvider()], filters).CreateLogger("Bench");
        redacting = new RedactingLoggerFactory(new LoggerFactory([new FormattingProvider()], filters)).CreateLogger("Bench");
    }

    [Benchmark(Baseline = true)]
    public void CleanEntry_Bare() => Moved(bare, "room-1", 3, null);

    [Benchmark]
    public void CleanEntry_Redacting() => Moved(redacting, "room-1", 3, null);

    [Benchmark]
    public void RequestLine_Bare() => RequestStarting(bare, "//signalr/send", Query, null);

    [Benchmark]
    public void RequestLine_Redacting() => RequestStarting(redacting, "//signalr/send", Query, null);

    /// <summary>
    /// Supplies fixed filter options to a LoggerFactory built without a container. The minimum
    /// level is Information, the level of both messages, so raising it would filter them out and
    /// leave nothing to measure.
    /// </summary>
    private sealed class StaticFilters : IOptionsMonitor<LoggerFilterOptions>
    {
        public LoggerFilterOptions CurrentValue { get; } = new() { MinLevel = LogLevel.Information };

        public LoggerFilterOptions Get(string? name) => CurrentValue;

        public IDisposable? OnChange(Action<LoggerFilterOptions, string?> listener) => null;
    }

    /// <summary>Formats every entry, as a console provider does, and keeps only its length.</summary>
    private sealed class FormattingProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Formatting();

        public void Dispose()
        {
        }

        private sealed class Formatting : ILogger
        {
            public int Written { get; private set; }

            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The formatter call is what builds the text. Adding its length to Written gives the
            /// result a use without storing the string.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                Written += formatter(state, exception).Length;
        }
    }
}
