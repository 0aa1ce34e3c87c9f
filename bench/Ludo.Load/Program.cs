using Ludo.Load;

// Roles: "run" (default) coordinates; "server" and "clients" are the processes it starts. Loopback only, bounded.
var role = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "run";
var settings = Settings.Parse(args);
switch (role)
{
    case "server":
        // Timestamps in the transport's write path; read once, before the transport's first message.
        AppContext.SetSwitch("Ludo.Server.Transport.Probe", true);
        await LoadServer.RunAsync(settings);
        break;
    case "clients":
        await LoadClients.RunAsync(settings);
        break;
    case "rooms":
        await RoomClients.RunAsync(settings);
        break;
    case "abuser":
        await LoadClients.AbuseAsync(settings);
        break;
    default:
        await Coordinator.RunAsync(settings);
        break;
}
