/*
 * Turns the operator command line into an account change and an exit code. IsCommand looks at the
 * first word; RunAsync then checks the arguments, separates its own options from the server
 * settings, opens and migrates the store, and adds or resets the account. The token it gets back
 * goes into a link on the output writer, while refusals go to the error writer. Exit code 0 means
 * the link was printed, 1 that the account's state did not allow the verb, and 2 that the
 * arguments were wrong.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.Store;

namespace Ludo.Server.Operators;

/// <summary>
/// The server's "operator" command: creates or resets an operator account in the configured store and prints the
/// one-time set-up link. It reads the same settings as the server (files, environment, command line), so the account
/// lands in the database the server will use.
/// </summary>
public static class OperatorCommand
{
    public const string Usage =
        "usage: operator add NAME --role support|finance|content|admin [--url https://console.example]\n" +
        "       operator reset NAME [--url https://console.example]\n" +
        "Any other setting may follow, as for the server (for example --Ludo:DataFolder /srv/ludo).";

    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "operator";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        // The length test comes first, so reading args[1] and args[2] cannot run past the end.
        if (args.Length < 3 || args[1] is not ("add" or "reset") || !OperatorAccounts.IsValidName(args[2]))
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }
        var verb = args[1];
        var name = args[2];
        string? role = null;
        string? url = null;
        var rest = new List<string>();
        for (var i = 3; i < args.Length; i++)
        {
            // Taking the value with ++i makes the loop skip it. An option that comes last, with no
            // value, lands in rest with the server settings.
            if (args[i] == "--role" && i + 1 < args.Length)
                role = args[++i];
            else if (args[i] == "--url" && i + 1 < args.Length)
                url = args[++i];
            else
                rest.Add(args[i]);
        }
        OperatorRole parsed = default;
        if (verb == "add" && !OperatorRoles.TryParse(role, out parsed))
        {
            await error.WriteLineAsync("The role must be one of support, finance, content, admin.\n" + Usage);
            return 2;
        }

        var configuration = LudoServerHost.CreateBuilder([.. rest]).Configuration;
        var server = configuration.GetSection(LudoServerOptions.SectionName).Get<LudoServerOptions>() ?? new LudoServerOptions();
        using var store = new LudoStore(StoreSettings.Resolve(server.Database, server.ResolveDataFolder()));
        // The command may run before the server ever has, so the schema must be brought up to date
        // before accounts are touched.
        await store.MigrateAsync(cancellationToken);
        var accounts = new OperatorAccounts(store, LudoClock.System, new AuditLog(LudoClock.System));
        var token = verb == "add" ? await accounts.AddAsync(name, parsed, cancellationToken) : await accounts.ResetAsync(name, cancellationToken);
        if (token is null)
        {
            await error.WriteLineAsync(verb == "add" ? $"An operator named {name} exists already; use \"operator reset {name}\"." : $"There is no operator named {name}.");
            return 1;
        }
        // The first address present wins. Its trailing slash is cut because the path added next
        // begins with one.
        var address = (url ?? FirstUrl(server.Urls) ?? FirstUrl(configuration["urls"]) ?? "http://localhost:5000").TrimEnd('/');
        await output.WriteLineAsync($"{(verb == "add" ? "Operator created" : "Operator reset")}: {name}. Set-up link, valid for {OperatorAccounts.SetupLifetime.TotalHours:0} hours and once only:");
        await output.WriteLineAsync(SetupLink(address, token));
        return 0;
    }

    public static string SetupLink(string address, string token) => address + ConsolePage.Root + "/setup?token=" + Uri.EscapeDataString(token);

    /// <summary>
    /// Wildcard hosts are for listening, not for opening in a browser, so a first entry ending
    /// "://+:5000" becomes "://localhost:5000". Null or blank input gives null, which lets the
    /// caller's ?? move on.
    /// </summary>
    private static string? FirstUrl(string? urls) =>
        urls?.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()?.Replace("://0.0.0.0", "://localhost", StringComparison.Ordinal)
            .Replace("://+", "://localhost", StringComparison.Ordinal).Replace("://*", "://localhost", StringComparison.Ordinal);
}
