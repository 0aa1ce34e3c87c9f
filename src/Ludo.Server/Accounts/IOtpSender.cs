namespace Ludo.Server.Accounts;

/// <summary>Delivers a one-time password to the owner of a mobile number (an SMS gateway in production).</summary>
public interface IOtpSender
{
    Task SendAsync(string mobNo, string code, CancellationToken cancellationToken);
}

/// <summary>
/// Development delivery: the code goes to this process's own console, written directly, so no log provider or log
/// file ever holds it.
/// </summary>
public sealed class ConsoleOtpSender : IOtpSender
{
    public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
    {
        Console.Out.WriteLine($"[Ludo] One-time password for {mobNo}: {code}");
        Console.Out.Flush();
        return Task.CompletedTask;
    }
}
