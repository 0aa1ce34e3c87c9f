using System.Globalization;
using System.Text;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Desktop;

/// <summary>
/// Requests from another program to a running game (option --commands FILE): the program writes the file (best
/// as a rename, so it is never read half written), the game reads and removes it and carries out each line.
/// "screenshot PATH.png" writes the canvas as shown; "views PATH" writes the active view tree with canvas
/// rectangles, so a driver finds widgets by name instead of guessing pixels. The game keeps running.
/// </summary>
public sealed class CommandFile
{
    public const double PollSeconds = 0.2;

    private readonly GameHost host;
    private readonly IBackend backend;
    private readonly string path;
    private double nextPoll = double.NegativeInfinity;

    public CommandFile(GameHost host, IBackend backend, string path)
    {
        this.host = host;
        this.backend = backend;
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Runs once a frame, after input and updates, while the canvas still holds the frame last shown.</summary>
    public void Poll()
    {
        var now = host.Clock.Now;
        if (now < nextPoll)
            return;
        nextPoll = now + PollSeconds;
        string[] lines;
        try
        {
            if (!File.Exists(path))
                return;
            lines = File.ReadAllLines(path);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer may still hold it; the next poll tries again.
            return;
        }
        foreach (var line in lines)
            Run(line.Trim());
    }

    private void Run(string line)
    {
        if (line.Length == 0 || line.StartsWith('#'))
            return;
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var argument = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "screenshot" when argument.Length > 0:
                if (backend.SaveScreenshot(argument))
                    Console.WriteLine($"Screenshot written to {Path.GetFullPath(argument)}");
                else
                    DesktopLog.Write($"the screenshot could not be written to {argument}");
                break;
            case "views" when argument.Length > 0:
                WriteViews(argument);
                break;
            default:
                DesktopLog.Write($"command not understood: {line}");
                break;
        }
    }

    private void WriteViews(string target)
    {
        try
        {
            var full = Path.GetFullPath(target);
            var temp = full + ".tmp";
            File.WriteAllText(temp, DescribeViews(host.Canvas));
            File.Move(temp, full, overwrite: true);
            Console.WriteLine($"Views written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Write($"the views could not be written to {target}: {e.Message}");
        }
    }

    /// <summary>
    /// One line per view active in the hierarchy, parents first: the path of names, the type, the canvas rectangle
    /// (left, top, width, height), whether it takes taps (buttons, toggles, fields, offered pawns) and the text it shows (a pawn: its seat and path position; a dice: the face shown).
    /// Fields are separated by tabs; tabs and line breaks inside a text become spaces.
    /// </summary>
    public static string DescribeViews(View root)
    {
        var text = new StringBuilder();
        Describe(root, root.Name, text);
        return text.ToString();
    }

    private static void Describe(View view, string path, StringBuilder text)
    {
        if (!view.ActiveInHierarchy || view.IsDestroyed)
            return;
        var r = view.WorldRect;
        var (tappable, content) = view switch
        {
            // A pawn tells its seat and path position; "tap" while it is offered for the move.
            Ludo.Client.Board.Pawn p => (p.IsEnable ? "tap" : "-", string.Create(CultureInfo.InvariantCulture, $"seat {p.Seat} pos {p.Position}")),
            Ludo.Client.Table.DiceController d => (d.IsInteractable && !d.IsRolling ? "tap" : "-", string.Create(CultureInfo.InvariantCulture, $"face {d.ShownFace}")),
            Button b => (b.Interactable ? "tap" : "-", string.Empty),
            Toggle t => (t.Interactable ? "tap" : "-", t.IsOn ? "on" : "off"),
            InputField f => (f.Interactable ? "tap" : "-", f.Text),
            Text t => ("-", t.Content),
            _ => ("-", string.Empty),
        };
        text.Append(path).Append('\t').Append(view.GetType().Name).Append('\t')
            .Append(Number(r.X)).Append('\t').Append(Number(r.Y)).Append('\t')
            .Append(Number(r.Width)).Append('\t').Append(Number(r.Height)).Append('\t')
            .Append(tappable).Append('\t')
            .Append(content.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ')).Append('\n');
        foreach (var child in view.Children)
            Describe(child, path + "/" + child.Name, text);
    }

    private static string Number(float value) => float.IsFinite(value) ? MathF.Round(value).ToString(CultureInfo.InvariantCulture) : "0";
}
