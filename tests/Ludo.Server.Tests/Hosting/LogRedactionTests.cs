/*
 * Checks that connection tokens, groups tokens and message data are masked before any log provider
 * sees them. One theory feeds plain text to LogRedaction.Redact. The other tests log through a
 * RedactingLoggerFactory wrapped around a real LoggerFactory, whose only provider, FieldProvider,
 * records each entry's message, fields and scope fields. A call thus passes the redacting wrapper,
 * then the inner factory's filter, then the recorder, and the tests inspect what arrived at the
 * end.
 */
using System.Collections.Concurrent;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Hosting;

public sealed class LogRedactionTests
{
    private const string M = LogRedaction.Mask;

    /// <summary>
    /// Columns are label, input and expected output. The whole decoded parameter name has to match,
    /// in any letter case: %54 is T, so connection%54oken is masked, while metadata, xdata and
    /// connectionTokenX stay as they are. connectionData stays too, although data alone is masked.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        {
            "the framework's request line",
            "Request starting HTTP/1.1 POST http://127.0.0.1:5000//signalr/send?transport=longPolling&connectionToken=3f1c%3AsiXo6%2BTJ8x%3D&connectionData=%5B%5D - application/x-www-form-urlencoded 6",
            $"Request starting HTTP/1.1 POST http://127.0.0.1:5000//signalr/send?transport=longPolling&connectionToken={M}&connectionData=%5B%5D - application/x-www-form-urlencoded 6"
        },
        { "first in the query, any letter case", "GET /signalr/poll?ConnectionToken=abc:def", $"GET /signalr/poll?ConnectionToken={M}" },
        { "an escaped key the server decodes to the same name", "/signalr/send?connection%54oken=abc&x=1", $"/signalr/send?connection%54oken={M}&x=1" },
        { "groups token and a message in the query", "?groupsToken=g1&messageId=12&data=%7B%22H%22%7D", $"?groupsToken={M}&messageId=12&data={M}" },
        { "a form body or a bare query field", "data=abc&connectionToken=t", $"data={M}&connectionToken={M}" },
        { "every request of a multi-line entry", "A ?connectionToken=one\nB ?connectionToken=two", $"A ?connectionToken={M}\nB ?connectionToken={M}" },
        {
            "the negotiate reply's token",
            """{"Url":"/signalr","ConnectionToken":"id:mac\/+=","ConnectionId":"id"}""",
            $$"""{"Url":"/signalr","ConnectionToken":"{{M}}","ConnectionId":"id"}"""
        },
        { "names that only look alike", "?metadata=1&tokens=2&connectionTokenX=3&xdata=4", "?metadata=1&tokens=2&connectionTokenX=3&xdata=4" },
        { "a connection id is no secret", "Connection 3f1c bound as u1; messageId=7", "Connection 3f1c bound as u1; messageId=7" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Redact_MasksTheTransportsSecrets_AndNothingElse(string label, string text, string expected)
    {
        _ = label;
        Assert.Equal(expected, LogRedaction.Redact(text));
    }

    private static (ILogger Logger, ConcurrentQueue<Entry> Entries) Logger()
    {
        var provider = new FieldProvider();
        // LoggerFactory hands the scope provider to providers that implement
        // ISupportExternalScope, which is how scopes opened on the logger reach FieldLogger.
        var inner = new LoggerFactory([provider], new StaticFilters(), null, new LoggerExternalScopeProvider());
        var factory = new RedactingLoggerFactory(inner);
        return (factory.CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics"), provider.Entries);
    }

    /// <summary>
    /// Path, QueryString and the template travel as separate fields beside the formatted message,
    /// so masking the message alone would still leak the token through QueryString.
    /// </summary>
    private static readonly Action<ILogger, string, string, Exception?> RequestStarting =
        LoggerMessage.Define<string, string>(LogLevel.Information, new EventId(1), "Request starting {Path}{QueryString}");

    [Fact]
    public void Factory_MasksTheMessage_AndTheFieldsAStructuredProviderWrites()
    {
        var (logger, entries) = Logger();

        RequestStarting(logger, "//signalr/send", "?transport=longPolling&connectionToken=secret1", null);
        // The token is part of the template here, so it also ends up in the {OriginalFormat}
        // field.
        logger.LogInformation("Interpolated " + "/signalr/abort?connectionToken=secret2");
        // The state is a Uri and not a list of pairs, so the secret shows only in what the
        // formatter returns.
        logger.Log(LogLevel.Warning, new EventId(2), new Uri("http://127.0.0.1/signalr/poll?connectionToken=secret3"), null, (u, _) => "Polled " + u);
        // The secret sits in the scope alone; the message logged inside it is harmless.
        using (logger.BeginScope(new Dictionary<string, object?> { ["Url"] = "/signalr/connect?connectionToken=secret4" }))
            logger.LogInformation("In a scope");

        // Entry.ToString joins message, fields and scope fields, so one search covers each place a
        // secret could surface.
        var all = string.Join("\n", entries.Select(e => e.ToString()));
        Assert.Equal(4, entries.Count);
        for (var i = 1; i <= 4; i++)
            Assert.DoesNotContain("secret" + i, all, StringComparison.Ordinal);
        var first = entries.First();
        Assert.Equal("Request starting //signalr/send?transport=longPolling&connectionToken=" + M, first.Message);
        Assert.Contains(new KeyValuePair<string, string?>("QueryString", "?transport=longPolling&connectionToken=" + M), first.Fields);
        // The template holds no secret and must come through unchanged.
        Assert.Contains(new KeyValuePair<string, string?>("{OriginalFormat}", "Request starting {Path}{QueryString}"), first.Fields);
        Assert.Equal("Polled http://127.0.0.1/signalr/poll?connectionToken=" + M, entries.ElementAt(2).Message);
        Assert.Contains(new KeyValuePair<string, string?>("Url", "/signalr/connect?connectionToken=" + M), entries.Last().Scopes);
    }

    [Fact]
    public void Factory_KeepsTheFiltersOfTheFactoryItWraps()
    {
        var (logger, entries) = Logger();

        // FieldLogger accepts every level, so only the wrapped factory's minimum of Information
        // can drop this entry.
        logger.LogDebug("Below the level ?connectionToken=secret");

        Assert.False(logger.IsEnabled(LogLevel.Debug));
        Assert.Empty(entries);
    }

    private sealed record Entry(string Message, List<KeyValuePair<string, string?>> Fields, List<KeyValuePair<string, string?>> Scopes)
    {
        /// <summary>
        /// The ToString a record gets by default would print the type names of the two lists and
        /// not their contents, which would hide a leaked secret from the search.
        /// </summary>
        public override string ToString() =>
            Message + " | " + string.Join(", ", Fields.Concat(Scopes).Select(f => f.Key + "=" + f.Value));
    }

    private sealed class StaticFilters : IOptionsMonitor<LoggerFilterOptions>
    {
        public LoggerFilterOptions CurrentValue { get; } = new() { MinLevel = LogLevel.Information };

        public LoggerFilterOptions Get(string? name) => CurrentValue;

        /// <summary>
        /// The options stay fixed, so there is no change to report and nothing to dispose.
        /// </summary>
        public IDisposable? OnChange(Action<LoggerFilterOptions, string?> listener) => null;
    }

    /// <summary>Writes what a JSON console provider would: the message, each field and each scope's fields.</summary>
    private sealed class FieldProvider : ILoggerProvider, ISupportExternalScope
    {
        /// <summary>
        /// Replaced when the factory calls SetScopeProvider; the default only keeps the field from
        /// being null before that.
        /// </summary>
        private IExternalScopeProvider scopes = new LoggerExternalScopeProvider();

        public ConcurrentQueue<Entry> Entries { get; } = new();

        public ILogger CreateLogger(string categoryName) => new FieldLogger(this);

        public void SetScopeProvider(IExternalScopeProvider scopeProvider) => scopes = scopeProvider;

        public void Dispose()
        {
        }

        /// <summary>
        /// A state that is no sequence of pairs, such as the Uri, gives an empty list; a null value
        /// stays null.
        /// </summary>
        private static List<KeyValuePair<string, string?>> Fields(object? state) =>
            state is IEnumerable<KeyValuePair<string, object?>> pairs ? [.. pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value?.ToString()))] : [];

        private sealed class FieldLogger(FieldProvider owner) : ILogger
        {
            /// <summary>
            /// Disposing the returned object ends the scope.
            /// </summary>
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => owner.scopes.Push(state);

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var scopeFields = new List<KeyValuePair<string, string?>>();
                // Scopes are read while the entry is logged, since they may have ended by the time
                // a test looks.
                owner.scopes.ForEachScope((scope, list) => list.AddRange(Fields(scope)), scopeFields);
                owner.Entries.Enqueue(new Entry(formatter(state, exception), Fields(state), scopeFields));
            }
        }
    }
}
