/*
 * Follows the lobby's game switches from the settings text to what a player receives. The helpers
 * load the shipped content and swap in a settings file made for the test; the tests then read
 * LobbyGames directly, or through sign-in and profile calls served by an AccountService that holds
 * the same content object. Replacing the texts on that object stands for the operator's change.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The lobby's game switches come from the operator's settings seed, so a game switched off there is hidden.</summary>
public sealed class LobbyGamesSettingsTests
{
    private const string Number = "9876505678";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Builds a new dictionary of the shipped files by name on each call, so a caller may overwrite
    /// an entry without affecting another test.
    /// </summary>
    private static Dictionary<string, string> ShippedTexts() =>
        ServerContent.Files.ToDictionary(name => name, name => ServerContent.ReadText(ServerContent.DefaultFolder, name));

    /// <summary>
    /// Null leaves the LobbyGames property out altogether instead of writing a JSON null, which
    /// gives the case of settings without the section.
    /// </summary>
    private static string Settings(string? lobbyGames) =>
        "{ \"Startup\": { \"ActiveAppVersion\": { \"UpdatedAndroidAppVersion\": \"1.0\", \"IsFun\": false } }" +
        (lobbyGames is null ? "" : ", \"LobbyGames\": " + lobbyGames) + " }";

    /// <summary>
    /// Replace receives the full set of texts, with only the settings file differing from what was
    /// shipped.
    /// </summary>
    private static ServerContent With(string settings)
    {
        var content = ServerContent.Load(ServerContent.DefaultFolder);
        var texts = ShippedTexts();
        texts[ServerContent.SettingsFile] = settings;
        content.Replace(texts);
        return content;
    }

    [Fact]
    public void ShippedSettings_AndSettingsWithoutTheSection_SwitchEveryGameOn()
    {
        // Comparing the serialized text checks the values, whether or not the model defines its
        // own equality.
        var all = WireJson.Serialize(ServerContent.AllGames());
        Assert.Equal(all, WireJson.Serialize(ServerContent.Load(ServerContent.DefaultFolder).LobbyGames));
        Assert.Equal(all, WireJson.Serialize(With(Settings(null)).LobbyGames));
    }

    [Fact]
    public void AServedCopy_CannotChangeTheSettings()
    {
        var content = ServerContent.Load(ServerContent.DefaultFolder);
        // The write lands on the object this read returned; the next read must still give the
        // shipped value.
        content.LobbyGames.IsClassicActive = false;
        Assert.True(content.LobbyGames.IsClassicActive);
    }

    [Fact]
    public async Task SignInAndProfile_CarryTheSettingsSwitches_AsTheOperatorChangesThem()
    {
        await using var rig = await AccountRig.StartAsync();
        var content = With(Settings("""{ "SholoGuti": 0, "Classic": 3, "IsClassicActive": true, "IsSholoGutiActive": false, "IsTournamentActive": false, "IsOfflineActive": true }"""));
        var clock = new LudoClock(rig.Clock);
        var ledger = new MoneyLedger(rig.Store, clock, NullLogger<MoneyLedger>.Instance);
        // The rig's own AccountService holds a different seed, so a second one is built over this
        // content. It shares the rig's store, sessions and one-time passwords, which is why a code
        // requested through the rig is accepted here.
        var accounts = new AccountService(rig.Store, rig.Sessions, rig.Otps, new NoExternalSignIn(), content, clock,
            Options.Create(new AccountOptions { PinIterations = 10_000 }), NullLogger<AccountService>.Instance, ledger);
        var signIn = new SignInRpcFamily(accounts);
        IRpcFamily[] families = [new GetProfileRpcFamily(accounts)];
        var dispatcher = new RpcDispatcher(() => families, NullLogger<RpcDispatcher>.Instance);

        var code = await rig.SendOtpAsync(Number);
        // There is no user id yet, so the request carries null, and the one-time code travels in
        // the Pin field.
        var reply = await signIn.HandleAsync(
            new RpcCall(new RpcRequest("c1", null, RPC.LOGIN_USER, null, 0, null, null), RPC.LOGIN_USER, new JObject { ["MobNo"] = Number, ["Pin"] = code }), Cancel);
        Assert.True(reply.Status, reply.Message);
        var games = reply.Data!.ToObject<UserProfileModel>()!.LobbyGames!;
        // IsTurboActive is missing from the section and comes out false: once the section is
        // present, a switch left out of it is off, unlike when the whole section is absent.
        Assert.Equal((true, false, false, true, false), (games.IsClassicActive, games.IsSholoGutiActive, games.IsTournamentActive, games.IsOfflineActive, games.IsTurboActive));
        Assert.Equal((0, 3), (games.SholoGuti, games.Classic));

        var texts = ShippedTexts();
        // The services keep their reference to this content object, so the next profile call sees
        // the shipped switches without anything being rebuilt. IsSholoGutiActive goes from false
        // to true.
        content.Replace(texts);
        var userId = reply.Data!["UserId"]!.ToString();
        var profile = await dispatcher.HandleAsync(new RpcRequest("c1", userId, RPC.GET_PROFILE, new JObject { ["UserId"] = userId }, 0, null, null), Cancel);
        Assert.True(profile.Status, profile.Message);
        Assert.True(profile.Data!["LobbyGames"]!.ToObject<LobbyGames>()!.IsSholoGutiActive);
    }
}
