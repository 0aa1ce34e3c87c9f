using System.Runtime.CompilerServices;
using Ludo.Client.App;

namespace Ludo.Client.Table;

/// <summary>
/// The table's log lines. A move writes a dozen of them, some with whole records as JSON; with logging off none of
/// their parts is evaluated or formatted, so the holes of a line may call the serialiser freely.
/// </summary>
public static class TableTrace
{
    public static void Write(string className, string message) => AppLog.Write(className, message);

    public static void Write(string className, [InterpolatedStringHandlerArgument] ref TableTraceHandler line)
    {
        if (line.IsEnabled)
            AppLog.Write(className, line.ToStringAndClear());
    }
}

/// <summary>Builds a trace line only while logging is on; when it is off the compiler skips every hole.</summary>
[InterpolatedStringHandler]
public ref struct TableTraceHandler
{
    private DefaultInterpolatedStringHandler inner;

    public TableTraceHandler(int literalLength, int formattedCount, out bool isEnabled)
    {
        IsEnabled = isEnabled = AppLog.Enabled;
        inner = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool IsEnabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    public string ToStringAndClear() => IsEnabled ? inner.ToStringAndClear() : "";
}
