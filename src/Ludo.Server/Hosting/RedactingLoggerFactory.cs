using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>
/// The host's logger factory with <see cref="LogRedaction"/> in front of every provider. It sits at the factory rather
/// than at a provider, so the framework's request lines, a request-logging middleware someone turns on and any
/// provider added later all pass through it.
/// </summary>
public sealed class RedactingLoggerFactory(ILoggerFactory inner) : ILoggerFactory
{
    private readonly ConcurrentDictionary<string, ILogger> loggers = new(StringComparer.Ordinal);

    public ILogger CreateLogger(string categoryName) =>
        loggers.GetOrAdd(categoryName, static (name, factory) => new RedactingLogger(factory.CreateLogger(name)), inner);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    private sealed class RedactingLogger(ILogger inner) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs && RedactedState.Mask(pairs) is { } masked)
                return inner.BeginScope(new RedactedState(masked, null));
            if (state is string text && LogRedaction.Redact(text) is var clean && !ReferenceEquals(clean, text))
                return inner.BeginScope(clean);
            return inner.BeginScope(state);
        }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel))
                return;
            // Structured states are checked value by value, so a clean entry costs no formatting here.
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
            {
                if (RedactedState.Mask(pairs) is { } masked)
                    inner.Log(logLevel, eventId, new RedactedState(masked, formatter is null ? null : LogRedaction.Redact(formatter(state, exception))), exception, static (s, _) => s.ToString());
                else
                    inner.Log(logLevel, eventId, state, exception, formatter!);
                return;
            }
            var message = formatter is null ? null : formatter(state, exception);
            var redacted = message is null ? null : LogRedaction.Redact(message);
            if (!ReferenceEquals(redacted, message))
                inner.Log(logLevel, eventId, new RedactedState([], redacted), exception, static (s, _) => s.ToString());
            else
                inner.Log(logLevel, eventId, state, exception, formatter!);
        }
    }

    /// <summary>A log entry's values and message with the secrets masked; providers that write fields see the same.</summary>
    private sealed class RedactedState(KeyValuePair<string, object?>[] pairs, string? message) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        /// <summary>A copy of <paramref name="source"/> with its secrets masked, or null when it holds none.</summary>
        public static KeyValuePair<string, object?>[]? Mask(IEnumerable<KeyValuePair<string, object?>> source)
        {
            KeyValuePair<string, object?>[]? copy = null;
            // The states the logging source generator and LoggerMessage make are lists: read by index, no enumerator.
            if (source is IReadOnlyList<KeyValuePair<string, object?>> list)
            {
                for (var i = 0; i < list.Count; i++)
                    MaskAt(list, i, list[i], ref copy);
                return copy;
            }
            var n = 0;
            foreach (var pair in source)
                MaskAt(source, n++, pair, ref copy);
            return copy;
        }

        private static void MaskAt(IEnumerable<KeyValuePair<string, object?>> source, int index, KeyValuePair<string, object?> pair, ref KeyValuePair<string, object?>[]? copy)
        {
            if (Text(pair.Value) is not { } text || LogRedaction.Redact(text) is var masked && ReferenceEquals(masked, text))
                return;
            copy ??= [.. source];
            copy[index] = new(pair.Key, masked);
        }

        // Numbers, times and the like cannot hold a secret; anything else (a path, a query, a URI, a list) is read as
        // the text a provider would write for it.
        private static string? Text(object? value) => value switch
        {
            null => null,
            string s => s,
            Enum or decimal or DateTime or DateTimeOffset or TimeSpan or Guid => null,
            _ when value.GetType().IsPrimitive => null,
            IEnumerable items => string.Join(", ", items.Cast<object?>().Select(i => Convert.ToString(i, CultureInfo.InvariantCulture))),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture),
        };

        public KeyValuePair<string, object?> this[int index] => pairs[index];

        public int Count => pairs.Length;

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, object?>>)pairs).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => message ?? string.Join(", ", pairs.Select(p => p.Key + ": " + p.Value));
    }
}
