using Ludo.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Ludo.Desktop;

/// <summary>
/// The embedded server's text messages, which no phone receives: each one-time password written to the console is
/// also handed to the game, which shows it in the window as a "Sandbox message". Only the console delivery is wrapped;
/// a real SMS gateway configured for the embedded server is left as it is and shows nothing.
/// </summary>
public sealed class SandboxMessages
{
    public const string Title = "Sandbox message";

    /// <summary>Raised on the server's thread with the text a phone would have shown.</summary>
    public event Action<string>? Received;

    public static string Text(string mobNo, string code) => $"One-time password for {mobNo}: {code}";

    /// <summary>Wraps the registered <see cref="IOtpSender"/> when it turns out to be the console.</summary>
    public static void AddTo(IServiceCollection services)
    {
        services.AddSingleton<SandboxMessages>();
        var registered = services.LastOrDefault(d => d.ServiceType == typeof(IOtpSender));
        if (registered?.ImplementationFactory is not { } factory)
            return;
        services.Replace(ServiceDescriptor.Singleton<IOtpSender>(sp =>
        {
            var sender = (IOtpSender)factory(sp);
            return sender is ConsoleOtpSender ? new Sender(sender, sp.GetRequiredService<SandboxMessages>()) : sender;
        }));
    }

    private sealed class Sender(IOtpSender console, SandboxMessages messages) : IOtpSender
    {
        public async Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
        {
            await console.SendAsync(mobNo, code, cancellationToken);
            messages.Received?.Invoke(Text(mobNo, code));
        }
    }
}
