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

    public ConsoleOtpSender()
        : this(() => Console.Out)
    {
    }

    /// <summary>Writes to <paramref name="console"/> instead of the process's console.</summary>
    public ConsoleOtpSender(Func<TextWriter> console) => this.console = console;

    public async Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
    {
        var writer = console();
        await writer.WriteLineAsync($"[Ludo] One-time password for {mobNo}: {code}".AsMemory(), cancellationToken);
        await writer.FlushAsync(cancellationToken);
    }
}
