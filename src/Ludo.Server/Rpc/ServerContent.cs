using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Rpc;

/// <summary>
/// The contact data, rules texts and startup settings the server sends, as operators wrote them in the seed files.
/// A file that is missing or malformed stops the start: serving empty settings would look like success.
/// </summary>
public sealed class ServerContent
{
    public const string ContactFile = "contact.json";
    public const string RulesFile = "rules.json";
    public const string SettingsFile = "settings.json";

    private ServerContent(ContactModel contact, IReadOnlyList<GameRulesModel> rules, MaintenanceUpdateModel startup)
    {
        Contact = contact;
        GameRules = rules;
        Startup = startup;
    }

    public ContactModel Contact { get; }

    public IReadOnlyList<GameRulesModel> GameRules { get; }

    public MaintenanceUpdateModel Startup { get; }

    /// <summary>The seed folder beside the server's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "seed");

    public static ServerContent Load(string folder)
    {
        var contact = Read<ContactFileModel>(folder, ContactFile).Contact ?? throw Bad(ContactFile, "Contact");
        var rules = Read<RulesFileModel>(folder, RulesFile).GameRules ?? throw Bad(RulesFile, "GameRules");
        var startup = Read<SettingsFileModel>(folder, SettingsFile).Startup ?? throw Bad(SettingsFile, "Startup");
        if (!string.IsNullOrEmpty(contact.BaseUrl) && !IsBaseUrl(contact.BaseUrl))
            throw new InvalidDataException($"{ContactFile}: BaseUrl must be an absolute http or https address ending in \"/\".");
        if (rules.Any(r => string.IsNullOrWhiteSpace(r.GameMode)))
            throw new InvalidDataException($"{RulesFile}: every entry needs a GameMode.");
        return new ServerContent(contact, rules, startup);
    }

    /// <summary>The contact record with <see cref="ContactModel.BaseUrl"/> filled in when the seed leaves it to the server.</summary>
    public ContactModel ContactFor(string ownBaseUrl)
    {
        var copy = WireJson.Deserialize<ContactModel>(WireJson.Serialize(Contact))!;
        if (string.IsNullOrEmpty(copy.BaseUrl))
            copy.BaseUrl = ownBaseUrl;
        return copy;
    }

    public static bool IsBaseUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        value.EndsWith('/');

    private static T Read<T>(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The seed file {name} is missing.", path);
        try
        {
            return WireJson.Deserialize<T>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{name} is empty.");
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException($"{name} is not valid: {e.Message}", e);
        }
    }

    private static InvalidDataException Bad(string file, string member) => new($"{file}: \"{member}\" is missing.");

    // Filled by the JSON reader.
    private sealed class ContactFileModel
    {
        public ContactModel? Contact = null;
    }

    private sealed class RulesFileModel
    {
        public List<GameRulesModel>? GameRules = null;
    }

    private sealed class SettingsFileModel
    {
        public MaintenanceUpdateModel? Startup = null;
    }
}
