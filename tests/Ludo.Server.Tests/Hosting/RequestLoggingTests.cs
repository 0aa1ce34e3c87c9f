/*
 * Runs the real server in process with the noisiest request logging and checks that neither the
 * connection token nor message data reaches a log provider. The test negotiates over HTTP to get a
 * genuine token, sends one message with it, waits for the log to catch up, and searches the
 * captured lines. LineLog gathers the output of all categories in one queue, and HttpLoggingFirst
 * puts the logging middleware at the front of the pipeline.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// The in-process server (as the desktop starts it) with every request logged by the framework and by the
/// request-logging middleware, query strings and bodies included.
/// </summary>
public sealed class RequestLoggingTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task RequestLoggingTurnedOn_InCode_LogsNoConnectionToken()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-requestlog-" + Guid.NewGuid().ToString("N"));
        var log = new LineLog();
        var options = new LudoServerOptions { GameServerKey = "0123456789abcdef", APIKey = "fedcba9876543210", DataFolder = folder };
        try
        {
            await using (var server = await LudoServerHost.StartAsync(options, builder =>
            {
                builder.Logging.AddProvider(log);
                // The capturing provider accepts every level, so this filter decides how much of
                // the framework's output is seen.
                builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
                builder.Services.AddHttpLogging(o => o.LoggingFields = HttpLoggingFields.All);
                builder.Services.AddTransient<IStartupFilter, HttpLoggingFirst>();
            }, Cancel))
            {
                using var http = new HttpClient();
                var hubs = Uri.EscapeDataString("""[{"name":"Event"}]""");
                var negotiate = await http.GetFromJsonAsync<JsonElement>(new Uri(server.Address + "/signalr/negotiate?clientProtocol=1.5&connectionData=" + hubs), Cancel);
                var token = negotiate.GetProperty("ConnectionToken").GetString()!;
                // The token arrives unescaped in the JSON reply and has to be escaped again, as a
                // raw + in a query would be read as a space.
                var query = "?transport=longPolling&clientProtocol=1.5&connectionToken=" + Uri.EscapeDataString(token) + "&connectionData=" + hubs;
                // The data value gives the log a message payload to mask. The status of the reply
                // is not checked, only what was logged.
                using (await http.PostAsync(new Uri(server.Address + "/signalr/send" + query + "&data=%7B%22H%22%3A%22Event%22%7D"), null, Cancel))
                {
                }

                // For a token such as 3f1c:abc this keeps abc. The connection id before the colon
                // is no secret and may appear in the log, so it is not searched for.
                var mac = token[(token.IndexOf(':') + 1)..];
                // The middleware writes a response's body once the response is done: wait for the negotiate reply's.
                for (var waited = 0; waited < 300 && !log.Lines.Any(l => l.Contains("ConnectionToken", StringComparison.Ordinal)); waited++)
                    await Task.Delay(100, Cancel);

                // A snapshot, so the checks share one set of lines while the server may still be
                // logging. The wait gives up after 300 rounds of 100 ms, about 30 seconds, and the
                // first check then fails.
                var lines = log.Lines.ToArray();
                Assert.Contains(lines, l => l.Contains($"\"ConnectionToken\":\"{LogRedaction.Mask}\"", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("Request starting", StringComparison.Ordinal) && l.Contains("connectionToken=" + LogRedaction.Mask, StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("QueryString", StringComparison.Ordinal) && l.Contains("data=" + LogRedaction.Mask, StringComparison.Ordinal));
                // Raw and escaped forms are both searched, as a query string carries the escaped
                // one and the JSON reply the raw one. %7B%22H%22 starts the data value and does
                // not occur in connectionData, which begins %5B%7B%22name.
                foreach (var secret in new[] { mac, Uri.EscapeDataString(mac), Uri.EscapeDataString(token), "%7B%22H%22" })
                    Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            }
        }
        finally
        {
            // The server is already disposed here, because its await using lies inside the try.
            // The pools are cleared next, so that no open database file remains in the folder
            // being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class HttpLoggingFirst : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next builds the rest of the pipeline, so the middleware wraps what
            // follows and sees both the request and the reply.
            app.UseHttpLogging();
            next(app);
        };
    }

    /// <summary>Each entry as a console would print it: category, message, then every field of the entry.</summary>
    private sealed class LineLog : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, Lines);

        public void Dispose()
        {
        }

        private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
        {
            /// <summary>
            /// Scopes are dropped, so this test covers messages and fields only.
            /// </summary>
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Fields are written out even where the message leaves them out, so a token hidden
                // in a structured field is caught too.
                var fields = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" | ", pairs.Select(p => p.Key + "=" + p.Value)) : "";
                lines.Enqueue($"{category} {formatter(state, exception)} {fields}");
            }
        }
    }
}
