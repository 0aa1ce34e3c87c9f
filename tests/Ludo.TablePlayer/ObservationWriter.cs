using System.Text.Json;

namespace Ludo.TablePlayer;

/// <summary>
/// One JSON object per line, each with a "kind"; flushed line by line so a reader sees each observation as it happens.
/// Only this writer uses standard output: everything else the process prints goes to standard error.
/// </summary>
public sealed class ObservationWriter(TextWriter output)
{
    private readonly TextWriter output = output;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public void Write(string kind, Action<Utf8JsonWriter>? members = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("kind", kind);
            // Seconds since the player started, to read the pace of a game from its lines.
            json.WriteNumber("t", Math.Round(clock.Elapsed.TotalSeconds, 3));
            members?.Invoke(json);
            json.WriteEndObject();
        }

        lock (output)
        {
            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            output.Flush();
        }
    }

    public static void WriteBoard(Utf8JsonWriter json, string name, ReadOnlySpan<int> board)
    {
        json.WriteStartArray(name);
        foreach (var cell in board)
            json.WriteNumberValue(cell);
        json.WriteEndArray();
    }
}
