/*
 * Tests the parsing and validation around the server's seed content and HTTP entry points. The
 * first tests load the shipped files and then, one at a time, broken versions that must stop the
 * load. The bet offer tests cover fee order, prizes and the two kinds of lobby name. The remaining
 * theories feed plain strings to the helpers that route paths, turn bound addresses into base
 * addresses and read coordinates.
 */
using Ludo.Rules;
using Ludo.Server.Http;
using Ludo.Server.Rpc;

namespace Ludo.Server.Tests.Rpc;

public class SeedContentTests
{
    /// <summary>
    /// The classic fees are deliberately unsorted and the two tables differ in player counts and
    /// commission, so order, prize and lookup can be checked apart.
    /// </summary>
    private const string Bets = """
        { "Tables": [
            { "Mode": "CLASSIC", "Players": [2, 4], "Fees": [10, 0, 2.5], "CommissionPercent": 10 },
            { "Mode": "TURBO", "Players": [2], "Fees": [5], "CommissionPercent": 20 } ] }
        """;

    [Fact]
    public void TheShippedSeedFiles_Load_AndLeaveTheBaseAddressToTheServer()
    {
        var content = ServerContent.Load(ServerContent.DefaultFolder);

        Assert.Equal(string.Empty, content.Contact.BaseUrl ?? string.Empty);
        Assert.Equal("http://127.0.0.1:5000/", content.ContactFor("http://127.0.0.1:5000/").BaseUrl);
        // Asked again after ContactFor, to prove that filling in the address did not write it into
        // the loaded contact.
        Assert.Equal(string.Empty, content.Contact.BaseUrl ?? string.Empty);
        // The rules dialog looks these names up exactly.
        Assert.Equal(["Classic", "Turbo", "CLASSICFIXTIME", "Tournament", "shologuti"], content.GameRules.Select(r => r.GameMode));
        Assert.NotNull(content.Startup.ActiveAppVersion);
        Assert.NotEmpty(BetOffers.Load(BetOffers.DefaultPath).All);
    }

    /// <summary>
    /// The rows break one rule at a time: a base address with another scheme or without its closing
    /// slash, a missing section, a rule without a mode, cut-off JSON, and gifts with no id, a
    /// repeated id, or a cost that is fractional or negative.
    /// </summary>
    public static TheoryData<string, string> BadSeeds => new()
    {
        { ServerContent.ContactFile, "{ \"Contact\": { \"BaseUrl\": \"ftp://x/\" } }" },
        { ServerContent.ContactFile, "{ \"Contact\": { \"BaseUrl\": \"http://x\" } }" },
        { ServerContent.ContactFile, "{ }" },
        { ServerContent.RulesFile, "{ \"GameRules\": [ { \"GameRules\": \"no mode\" } ] }" },
        { ServerContent.SettingsFile, "{ \"Startup\": " },
        { ServerContent.NoticeFile, "{ \"Notice\": { \"Msg\": 5 " },
        { ServerContent.GiftsFile, "{ }" },
        { ServerContent.GiftsFile, "{ \"Gifts\": [ { \"Name\": \"no id\", \"Cost\": \"10\" } ] }" },
        { ServerContent.GiftsFile, "{ \"Gifts\": [ { \"Id\": \"1\", \"Cost\": \"10\" }, { \"Id\": \"1\", \"Cost\": \"20\" } ] }" },
        { ServerContent.GiftsFile, "{ \"Gifts\": [ { \"Id\": \"1\", \"Cost\": \"12.5\" } ] }" },
        { ServerContent.GiftsFile, "{ \"Gifts\": [ { \"Id\": \"1\", \"Cost\": \"-3\" } ] }" },
    };

    [Theory]
    [MemberData(nameof(BadSeeds))]
    public void ABrokenSeedFile_StopsTheStart(string file, string text)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-seed-");
        try
        {
            // Valid copies go in first, so the one file overwritten afterwards is the only
            // possible cause of the failure.
            foreach (var name in ServerContent.Files)
                File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
            File.WriteAllText(Path.Combine(folder.FullName, file), text);

            // Cut-off JSON must surface as the same exception type as a broken rule, so a caller
            // has one type to expect.
            Assert.Throws<InvalidDataException>(() => ServerContent.Load(folder.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void BetOffers_ListTheFeesCheapestFirst_WithThePrizeAfterCommission()
    {
        var offers = BetOffers.Parse(Bets);

        var classic = offers.For(GameMode.CLASSIC, 2).Select(o => (o.Fee, o.Prize)).ToList();
        // The prize is fee times players less the commission: 2.5 x 2 = 5, less 10 percent is 4.5,
        // and 10 x 2 = 20 gives 18. For TURBO, 5 x 2 = 10 less 20 percent is 8.
        Assert.Equal([(0.0, 0.0), (2.5, 4.5), (10.0, 18.0)], classic);
        Assert.Equal([(5.0, 8.0)], offers.For(GameMode.TURBO, 2).Select(o => (o.Fee, o.Prize)));
        // TURBO lists only two players, so asking for four yields an empty list and no exception.
        Assert.Empty(offers.For(GameMode.TURBO, 4));
        // PlayLobby takes the fee in hundredths and writes it without trailing zeros: 250 becomes
        // 2.5 and 1000 becomes 10.
        Assert.Equal("ONLINE_CLASSIC_2_2.5", BetOffers.PlayLobby("ONLINE", GameMode.CLASSIC, 2, 250));
        Assert.Equal("ONLINE_CLASSIC_4_10", BetOffers.PlayLobby("ONLINE", GameMode.CLASSIC, 4, 1000));
    }

    /// <summary>
    /// A player count of 0 means the size in the name is used; any other valid count replaces it,
    /// so a name ending in 2 with 4 players reads as 4. The size part must be there even so. A
    /// number in place of the mode is refused, although a plain enum parse would accept it, and so
    /// are lower-case modes and sizes such as 9 or 99.
    /// </summary>
    [Theory]
    [InlineData("ONLINE_CLASSIC_2", 2, true, "ONLINE CLASSIC 2")]
    [InlineData("ONLINE_CLASSIC_2", 0, true, "ONLINE CLASSIC 2")]
    [InlineData("PRIVATE_TURBO_4", 0, true, "PRIVATE TURBO 4")]
    [InlineData("ONLINE_CLASSIC_2", 4, true, "ONLINE CLASSIC 4")]
    [InlineData("ONLINE_CLASSIC", 0, false, "")]
    [InlineData("ONLINE_3_2", 0, false, "")]
    [InlineData("ONLINE_classic_2", 0, false, "")]
    [InlineData("LOCAL_CLASSIC_2", 0, false, "")]
    [InlineData("ONLINE_CLASSIC_9", 0, false, "")]
    [InlineData("ONLINE_CLASSIC_2", 99, false, "")]
    [InlineData(null, 2, false, "")]
    public void BetListLobbies_AreReadStrictly(string? lobby, int players, bool ok, string expected)
    {
        var read = BetOffers.TryReadListLobby(lobby, players, out var kind, out var mode, out var size);

        Assert.Equal(ok, read);
        if (ok)
            Assert.Equal(expected, $"{kind} {mode} {size}");
    }

    /// <summary>
    /// One leading slash and a trailing one are dropped and case is ignored, yet the upload route
    /// keeps its slash and its capitals. That is why the single and the double slash form both lead
    /// to it.
    /// </summary>
    [Theory]
    [InlineData("/api/authorizenew", "api/authorizenew")]
    [InlineData("/API/AuthorizeNew", "api/authorizenew")]
    [InlineData("//api/UploadProfilePic", "/api/UploadProfilePic")]
    [InlineData("/api/UploadProfilePic", "/api/UploadProfilePic")]
    [InlineData("/api/bet-list/", "api/bet-list")]
    [InlineData("/api/method", "api/method")]
    [InlineData("//signalr/connect", null)]
    [InlineData("/api/other", null)]
    [InlineData("", null)]
    public void Paths_RouteToTheirEndpoint(string path, string? route)
    {
        Assert.Equal(route is not null, HttpEndpoints.TryRoute(path, out var found));
        if (route is not null)
            Assert.Equal(route, found);
    }

    /// <summary>
    /// A wildcard host can be listened on but not called, so it becomes the loopback address.
    /// Scheme and port are kept and a closing slash is added.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:41234", "http://127.0.0.1:41234/")]
    [InlineData("http://0.0.0.0:5000", "http://127.0.0.1:5000/")]
    [InlineData("http://[::]:5000", "http://127.0.0.1:5000/")]
    [InlineData("https://+:5001", "https://127.0.0.1:5001/")]
    [InlineData("https://ludo.example", "https://ludo.example/")]
    public void OwnAddresses_BecomeReachableBaseAddresses(string bound, string expected) =>
        Assert.Equal(expected, OwnAddress.Normalise(bound));

    /// <summary>
    /// The limit itself is allowed on both sides. A comma is refused instead of being read as a
    /// thousands separator, which would turn "12,5" into 125, and 1e400 is beyond the range of a
    /// double.
    /// </summary>
    [Theory]
    [InlineData("12.97", 90, true)]
    [InlineData("-90", 90, true)]
    [InlineData("90.0001", 90, false)]
    [InlineData("NaN", 90, false)]
    [InlineData("1e400", 180, false)]
    [InlineData("12,5", 90, false)]
    [InlineData(null, 90, false)]
    public void Coordinates_AreRangeChecked(string? text, double limit, bool ok) =>
        Assert.Equal(ok, HttpEndpoints.TryCoordinate(text, limit, out _));
}
