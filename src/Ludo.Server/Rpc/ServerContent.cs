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
    public const string NoticeFile = "notice.json";
    public const string GiftsFile = "gifts.json";
    public const string BannersFile = "banners.json";
    public const string HeadlinesFile = "headlines.json";
    public const string MarqueeFile = "marquee.json";
    public const string PagesFile = "pages.json";

    /// <summary>Longest headline or marquee line served.</summary>
    public const int MaxLineLength = 500;

    /// <summary>Longest notice text served; a longer one in a seed is an operator's mistake, not a notice.</summary>
    public const int MaxNoticeLength = 4000;

    private Snapshot current;

    private ServerContent(string folder, Snapshot snapshot)
    {
        Folder = folder;
        current = snapshot;
    }

    /// <summary>Where the seed files were read; the store is filled from there at start.</summary>
    public string Folder { get; }

    public ContactModel Contact => Volatile.Read(ref current).Contact;

    /// <summary>The server's own pages (terms, privacy, contact) by name.</summary>
    public IReadOnlyDictionary<string, Content.SitePage> Pages => Volatile.Read(ref current).Pages;

    public IReadOnlyList<GameRulesModel> GameRules => Volatile.Read(ref current).Rules;

    public MaintenanceUpdateModel Startup => Volatile.Read(ref current).Startup;

    /// <summary>The lobby's game buttons as the operator switched them (settings "LobbyGames"), a fresh copy each time.</summary>
    public LobbyGames LobbyGames => WireJson.Deserialize<LobbyGames>(WireJson.Serialize(Volatile.Read(ref current).LobbyGames))!;

    /// <summary>Every game button on, in the default order: a settings file without "LobbyGames" switches nothing off.</summary>
    public static LobbyGames AllGames() => new()
    {
        IsClassicActive = true,
        IsTurboActive = true,
        IsPrivateActive = true,
        IsOfflineActive = true,
        IsClassicFixTimeActive = true,
        IsTournamentActive = true,
        IsSholoGutiActive = true,
    };

    /// <summary>The lobby notice; null when there is none to show.</summary>
    public NoticeModel? Notice => Volatile.Read(ref current).Notice;

    public IReadOnlyList<GiftModel> Gifts => Volatile.Read(ref current).Gifts;

    /// <summary>The banners pushed after sign-in, in the carousel's order.</summary>
    public IReadOnlyList<BannerDataModel> Banners => Volatile.Read(ref current).Content.Banners;

    /// <summary>The headlines of one screen kind, in order; none for a kind without any.</summary>
    public IReadOnlyList<string> HeadlinesFor(H_TYPE type) =>
        Volatile.Read(ref current).Content.Headlines.TryGetValue(type, out var lines) ? lines : [];

    /// <summary>The marquee line pushed after sign-in; null when there is none.</summary>
    public string? Marquee => Volatile.Read(ref current).Content.Marquee;

    /// <summary>The seed folder beside the server's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "seed");

    /// <summary>The seed files by name, in the order they are stored.</summary>
    public static IReadOnlyList<string> Files { get; } = [ContactFile, RulesFile, SettingsFile, NoticeFile, GiftsFile, BannersFile, HeadlinesFile, MarqueeFile, PagesFile];

    /// <summary>
    /// Files a seed folder may leave out: a folder kept from before they existed means no notice and no gifts, not a
    /// server that no longer starts.
    /// </summary>
    public static IReadOnlyDictionary<string, string> OptionalFiles { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [NoticeFile] = "{ \"Notice\": null }",
        [GiftsFile] = "{ \"Gifts\": [] }",
        [BannersFile] = "{ \"Banners\": [] }",
        [HeadlinesFile] = "{ \"Headlines\": {} }",
        [MarqueeFile] = "{ \"Marquee\": null }",
        [PagesFile] = "{ \"Pages\": {} }",
    };

    public static ServerContent Load(string folder)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Files)
        {
            if (TryReadText(folder, name) is { } text)
                texts[name] = text;
        }
        return new ServerContent(folder, Parse(texts));
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the file when <paramref name="json"/> is not a valid seed of that name.</summary>
    public static void Check(string name, string json)
    {
        switch (name)
        {
            case ContactFile:
                ParseContact(json);
                break;
            case RulesFile:
                ParseRules(json);
                break;
            case SettingsFile:
                ParseSettings(json);
                break;
            case NoticeFile:
                ParseNotice(json);
                break;
            case GiftsFile:
                ParseGifts(json);
                break;
            case BannersFile or HeadlinesFile or MarqueeFile:
                LobbyContent.Check(name, json);
                break;
            case PagesFile:
                Content.SitePages.Parse(json);
                break;
            default:
                throw new InvalidDataException($"{name} is not a seed file of the server.");
        }
    }

    /// <summary>
    /// Serves <paramref name="texts"/> (seed JSON by file name) from now on. Nothing changes when any of them is
    /// missing or invalid, so a bad copy never half-replaces a good one.
    /// </summary>
    public void Replace(IReadOnlyDictionary<string, string> texts) => Volatile.Write(ref current, Parse(texts));

    private static Snapshot Parse(IReadOnlyDictionary<string, string> texts)
    {
        string Text(string name) =>
            texts.TryGetValue(name, out var text) ? text
            : OptionalFiles.TryGetValue(name, out var absent) ? absent
            : throw new InvalidDataException($"{name} is missing.");
        var settings = ParseSettings(Text(SettingsFile));
        return new Snapshot(ParseContact(Text(ContactFile)), ParseRules(Text(RulesFile)), settings.Startup!,
            ParseNotice(Text(NoticeFile)), ParseGifts(Text(GiftsFile)), settings.LobbyGames ?? AllGames(),
            LobbyContent.Parse(Text(BannersFile), Text(HeadlinesFile), Text(MarqueeFile)), Content.SitePages.Parse(Text(PagesFile)));
    }

    private static ContactModel ParseContact(string json)
    {
        var contact = Deserialize<ContactFileModel>(ContactFile, json).Contact ?? throw Bad(ContactFile, "Contact");
        if (!string.IsNullOrEmpty(contact.BaseUrl) && !IsBaseUrl(contact.BaseUrl))
            throw new InvalidDataException($"{ContactFile}: BaseUrl must be an absolute http or https address ending in \"/\".");
        return contact;
    }

    private static List<GameRulesModel> ParseRules(string json)
    {
        var rules = Deserialize<RulesFileModel>(RulesFile, json).GameRules ?? throw Bad(RulesFile, "GameRules");
        if (rules.Any(r => r is null || string.IsNullOrWhiteSpace(r.GameMode)))
            throw new InvalidDataException($"{RulesFile}: every entry needs a GameMode.");
        return rules;
    }

    private static SettingsFileModel ParseSettings(string json)
    {
        var file = Deserialize<SettingsFileModel>(SettingsFile, json);
        _ = file.Startup ?? throw Bad(SettingsFile, "Startup");
        return file;
    }

    // A blank text is no notice: the client would open an empty dialog for it.
    private static NoticeModel? ParseNotice(string json)
    {
        var file = Deserialize<NoticeFileModel>(NoticeFile, json);
        if (file.Notice is not { } notice || string.IsNullOrWhiteSpace(notice.Msg))
            return null;
        if (notice.Msg.Length > MaxNoticeLength)
            throw new InvalidDataException($"{NoticeFile}: Msg is longer than {MaxNoticeLength} characters.");
        return new NoticeModel { Msg = notice.Msg };
    }

    private static List<GiftModel> ParseGifts(string json)
    {
        var gifts = Deserialize<GiftsFileModel>(GiftsFile, json).Gifts ?? throw Bad(GiftsFile, "Gifts");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var gift in gifts)
        {
            if (gift is null || string.IsNullOrWhiteSpace(gift.Id) || !ids.Add(gift.Id))
                throw new InvalidDataException($"{GiftsFile}: every gift needs an Id of its own.");
            // The client reads the cost as a whole number of coins and compares it with the balance.
            if (!long.TryParse(gift.Cost, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cost) || cost <= 0)
                throw new InvalidDataException($"{GiftsFile}: gift {gift.Id} needs a Cost that is a positive whole number.");
        }
        return gifts;
    }

    /// <summary>The contact record with <see cref="ContactModel.BaseUrl"/> filled in when the seed leaves it to the server.</summary>
    public ContactModel ContactFor(string ownBaseUrl)
    {
        var copy = WireJson.Deserialize<ContactModel>(WireJson.Serialize(Contact))!;
        if (string.IsNullOrEmpty(copy.BaseUrl))
            copy.BaseUrl = ownBaseUrl;
        // Links the seed leaves empty lead to the server's own pages, so no link of the client opens nothing.
        string? Page(string name) => Pages.ContainsKey(name) && IsBaseUrl(copy.BaseUrl ?? "") ? copy.BaseUrl + Content.SitePages.PathOf(name) : null;
        if (string.IsNullOrWhiteSpace(copy.TermsUrl))
            copy.TermsUrl = Page("terms") ?? copy.TermsUrl;
        if (string.IsNullOrWhiteSpace(copy.PrivacyPolicyUrl))
            copy.PrivacyPolicyUrl = Page("privacy") ?? copy.PrivacyPolicyUrl;
        if (!Uri.TryCreate(copy.SupportContact, UriKind.Absolute, out var support) || support.Scheme is not ("http" or "https" or "mailto"))
            copy.SupportContact = Page("contact") ?? copy.SupportContact;
        return copy;
    }

    public static bool IsBaseUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        value.EndsWith('/');

    /// <summary>The text of one seed file; a missing file stops the start.</summary>
    public static string ReadText(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The seed file {name} is missing.", path);
        return File.ReadAllText(path);
    }

    /// <summary>As <see cref="ReadText"/>, but null for a missing optional file.</summary>
    public static string? TryReadText(string folder, string name) =>
        OptionalFiles.ContainsKey(name) && !File.Exists(Path.Combine(folder, name)) ? null : ReadText(folder, name);

    internal static T Deserialize<T>(string name, string json)
    {
        try
        {
            return WireJson.Deserialize<T>(json) ?? throw new InvalidDataException($"{name} is empty.");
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
        public LobbyGames? LobbyGames = null;
    }

    private sealed class NoticeFileModel
    {
        public NoticeModel? Notice = null;
    }

    private sealed class GiftsFileModel
    {
        public List<GiftModel>? Gifts = null;
    }

    private sealed record Snapshot(ContactModel Contact, IReadOnlyList<GameRulesModel> Rules, MaintenanceUpdateModel Startup, NoticeModel? Notice,
        IReadOnlyList<GiftModel> Gifts, LobbyGames LobbyGames, LobbyContent Content, IReadOnlyDictionary<string, Content.SitePage> Pages);
}
