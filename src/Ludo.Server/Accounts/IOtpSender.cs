namespace Ludo.Server.Accounts;

/// <summary>Delivers a one-time password to the owner of a mobile number (an SMS gateway in production).</summary>
public interface IOtpSender
{
    Task SendAsync(string mobNo, string code, CancellationToken cancellationToken);
}

/// <summary>
/// The delivery when no SMS gateway is set up (development, a desktop's own server): the code goes to this process's
/// own console, written directly, so no log provider or log file ever holds it.
/// </summary>
public sealed class ConsoleOtpSender : IOtpSender
{
    private readonly Func<TextWriter> console;
    private readonly bool highlight;

    public ConsoleOtpSender()
        : this(() => Console.Out, highlight: !Console.IsOutputRedirected)
    {
    }

    /// <summary>Writes to <paramref name="console"/> instead of the process's console; <paramref name="highlight"/> for a terminal.</summary>
    public ConsoleOtpSender(Func<TextWriter> console, bool highlight = false)
    {
        this.console = console;
        this.highlight = highlight;
    }

    public async Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
    {
        var writer = console();
        // The line a player waits for: set apart by blank lines, and in reverse video on a terminal.
        var line = $"[Ludo] One-time password for {mobNo}: {code}";
        await writer.WriteLineAsync((highlight ? $"\n\u001b[7m {line} \u001b[0m\n" : $"\n{line}\n").AsMemory(), cancellationToken);
        await writer.FlushAsync(cancellationToken);
    }
}
