/*
 * Turns the JSON text of three seed files into one record of lobby content, or rejects it. Parse
 * runs the three parsers in turn and builds the record only if all succeed, while Check runs the
 * one parser its file name selects and drops the result, so both apply the same rules. Each parser
 * reads its text through ServerContent into a private model, then throws InvalidDataException at
 * the first entry that breaks a rule. No state is kept between calls.
 */
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Rpc;

/// <summary>
/// Banners, headlines and the marquee line as the operator's seed files hold them. Every banner needs an id of its own
/// and a picture; an address to open must be a web address, since the client hands it to the system browser.
/// </summary>
public sealed record LobbyContent(IReadOnlyList<BannerDataModel> Banners, IReadOnlyDictionary<H_TYPE, IReadOnlyList<string>> Headlines, string? Marquee)
{
    public static LobbyContent Parse(string banners, string headlines, string marquee) =>
        new(ParseBanners(banners), ParseHeadlines(headlines), ParseMarquee(marquee));

    /// <summary>Throws <see cref="InvalidDataException"/> naming the file when <paramref name="json"/> is not valid.</summary>
    public static void Check(string name, string json)
    {
        // Only the exception matters here. The cast to object gives the arms a common type, and a
        // name that matches neither constant is checked as the marquee.
        _ = name switch
        {
            ServerContent.BannersFile => (object)ParseBanners(json),
            ServerContent.HeadlinesFile => ParseHeadlines(json),
            _ => ParseMarquee(json) ?? string.Empty,
        };
    }

    private static List<BannerDataModel> ParseBanners(string json)
    {
        var banners = ServerContent.Deserialize<BannersFileModel>(ServerContent.BannersFile, json).Banners
            ?? throw new InvalidDataException($"{ServerContent.BannersFile}: \"Banners\" is missing.");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var banner in banners)
        {
            // Add returns false for an id already seen, so it must run after the null and blank
            // tests. Ids compare ordinally: "a" and "A" may coexist, a second "a" throws.
            if (banner is null || string.IsNullOrWhiteSpace(banner.Id) || !ids.Add(banner.Id))
                throw new InvalidDataException($"{ServerContent.BannersFile}: every banner needs an Id of its own.");
            if (string.IsNullOrWhiteSpace(banner.Img))
                throw new InvalidDataException($"{ServerContent.BannersFile}: banner {banner.Id} needs an Img.");
            if (!string.IsNullOrEmpty(banner.Url) && !IsWebAddress(banner.Url))
                throw new InvalidDataException($"{ServerContent.BannersFile}: banner {banner.Id} has a Url that is not an http or https address.");
        }
        return banners;
    }

    private static Dictionary<H_TYPE, IReadOnlyList<string>> ParseHeadlines(string json)
    {
        var file = ServerContent.Deserialize<HeadlinesFileModel>(ServerContent.HeadlinesFile, json).Headlines
            ?? throw new InvalidDataException($"{ServerContent.HeadlinesFile}: \"Headlines\" is missing.");
        var map = new Dictionary<H_TYPE, IReadOnlyList<string>>();
        foreach (var (key, lines) in file)
        {
            // Enum.TryParse also accepts numeric text such as "1", so the int test keeps keys to
            // names.
            if (!Enum.TryParse<H_TYPE>(key, ignoreCase: false, out var type) || type == H_TYPE.NONE || int.TryParse(key, out _))
                throw new InvalidDataException($"{ServerContent.HeadlinesFile}: \"{key}\" is not LOBBY, SHOP or WITHDRAW.");
            // An empty list passes and is kept; a null list throws.
            if (lines is null || lines.Any(l => string.IsNullOrWhiteSpace(l) || l.Length > ServerContent.MaxLineLength))
                throw new InvalidDataException($"{ServerContent.HeadlinesFile}: every {key} headline needs a text of at most {ServerContent.MaxLineLength} characters.");
            map[type] = lines;
        }
        return map;
    }

    // A blank line is no marquee: nothing would run across the screen.
    private static string? ParseMarquee(string json)
    {
        var line = ServerContent.Deserialize<MarqueeFileModel>(ServerContent.MarqueeFile, json).Marquee;
        // Tested before the length, so a missing, null or blank line of whatever length gives null
        // instead of an error.
        if (string.IsNullOrWhiteSpace(line))
            return null;
        if (line.Length > ServerContent.MaxLineLength)
            throw new InvalidDataException($"{ServerContent.MarqueeFile}: Marquee is longer than {ServerContent.MaxLineLength} characters.");
        return line;
    }

    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // Filled by the JSON reader.
    private sealed class BannersFileModel
    {
        /// <summary>
        /// Stays null when the key is absent, which ParseBanners reports as missing; an empty list
        /// is valid.
        /// </summary>
        public List<BannerDataModel>? Banners = null;
    }

    private sealed class HeadlinesFileModel
    {
        public Dictionary<string, List<string>>? Headlines = null;
    }

    private sealed class MarqueeFileModel
    {
        public string? Marquee = null;
    }
}
