/*
 * Drives a real client against a loopback server with one human player on it, checking what
 * happens when matchmaking finds nobody else. Each test calls Lone.SignInAsync, which copies and
 * edits the seed files, starts the server, logs in through the real dialogs and returns a Lone
 * that owns all three. The tests then open a set-up dialog from a lobby tile and pass the free row
 * to PlayFreeTableAgainstComputers. Every step waits on client state through RunUntil before the
 * next tap, so the order of waits and taps matters.
 */
using System.Collections.Concurrent;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Accounts;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Journey;

/// <summary>
/// A newcomer alone on the server reaches a one-goti table through the lobby's own tile and set-up dialog. Nobody
/// else comes: the paid table is called off with the fee untouched, the free table fills with computer players and
/// the game is played to its results.
/// </summary>
public sealed class LoneOneGotiJourneyTests
{
    private const string Number = "9812345671";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>A server with the shipped seeds (fun mode off) and a short matchmaking wait, and a client signed in on it.</summary>
    private sealed class Lone : IAsyncDisposable
    {
        /// <summary>
        /// Path of this run's own copy of the seeds, kept only so that DisposeAsync can delete it.
        /// </summary>
        private readonly string seeds;

        private Lone(string seeds, LoopbackServer server, JourneyClient client, string userId)
        {
            this.seeds = seeds;
            Server = server;
            Client = client;
            UserId = userId;
        }

        public LoopbackServer Server { get; }

        public JourneyClient Client { get; }

        public string UserId { get; }

        public MoneyLedger Ledger => Server.Handle.Services.GetRequiredService<MoneyLedger>();

        public static async Task<Lone> SignInAsync(string number)
        {
            // The server enqueues the one-time password while the test polls from its own loop,
            // hence a concurrent queue.
            var codes = new ConcurrentQueue<string>();
            var seeds = SeedFolder();
            var server = await LoopbackServer.StartAsync(services =>
            {
                services.AddSingleton<IOtpSender>(new Codes(codes));
                services.AddSingleton(ServerContent.Load(seeds));
                services.PostConfigure<LudoGameOptions>(o =>
                {
                    o.Pacing = 0;
                    o.TurnSeconds = 45;
                    // The wait for other players has to run out within the RunUntil limits below:
                    // a lone player is sent back or given computers only once it ends.
                    o.MatchmakingSeconds = 4;
                });
            }, cancellationToken: Cancel);
            var client = new JourneyClient(server);
            // The number can be typed only once the splash has given way to the login scene.
            Assert.True(client.RunUntil(() => client.Scene == Constant.SCENE_LOGIN, 120), "never reached the login screen; on " + client.Scene);
            client.TypeInto("LoginDialogController/Panel/InputMobile", number);
            client.AgreeToTermsIfAsked();
            client.Tap("LoginDialogController/Panel/BtnLogin");
            Assert.True(client.RunUntil(() => !codes.IsEmpty, 60), "no one-time password was sent; toast " + client.Toast);
            Assert.True(codes.TryDequeue(out var code));
            client.TypeInto("OtpLoginVerificationDialogController/Panel/InputPassword", code!);
            client.Tap("OtpLoginVerificationDialogController/Panel/BtnLogin");
            Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }, 120), "never reached the lobby; on " + client.Scene);
            client.CompleteProfileIfAsked();
            // The lobby's own profile request may still be on its way: later changes to the stored profile wait for it.
            Assert.True(client.RunUntil(() => !Ludo.Client.Services.RpcController.Instance!.IsAwaitingReply(Ludo.Wire.Rpc.RPC.GET_PROFILE), 60));
            // The condition can never be true, so this simply keeps the client running for the
            // whole limit; the false result is expected and ignored.
            client.RunUntil(() => false, 1);
            // The user id comes from the profile the client stored at sign-in, so it can be read
            // only after the lobby is reached.
            return new Lone(seeds, server, client, PreferenceManager.GetUserProfile()!.UserId!);
        }

        /// <summary>From the open one-goti set-up's free row to the results: computers fill the table and it is played out.</summary>
        public void PlayFreeTableAgainstComputers(GameMode mode, int computers)
        {
            var client = Client;
            client.TapText("Free");
            // A table object alone is not enough: the wait also needs IsCanReJoinGame, which the
            // test takes as the sign that the room was joined.
            Assert.True(client.RunUntil(() => client.Table is { IsCanReJoinGame: true }, 90), "the free table never joined its room; toast " + client.Toast);
            Assert.Equal(mode, client.Table!.tableInfo.gameMode);
            // While Table is null the comparison yields false, so the wait goes on instead of
            // throwing.
            Assert.True(client.RunUntil(() => client.Table?.GetPlayers().Count(p => p.IsBot) == computers, 60), "the computers did not take the free seats");
            // Assert.All passes on an empty sequence, so this check has meaning only because the
            // wait above has already found the expected number of computers.
            Assert.All(client.Table!.GetPlayers().Where(p => p.IsBot), computer =>
            {
                Assert.Equal(LudoTable.ComputerName, computer.Name);
                Assert.StartsWith(LudoTable.ComputerIdPrefix, computer.UserId, StringComparison.Ordinal);
            });
            // With play set, the local player's turns are played during the wait, and DiceTaps and
            // PawnTaps report how far that got if the game does not finish.
            Assert.True(client.RunUntil(() => client.Table?.LocalPlayerWinDialog.ActiveInHierarchy == true, 600, play: true),
                $"the game against the computers did not end; taps {client.DiceTaps}/{client.PawnTaps}");
            Assert.True(client.DiceTaps > 0, "the player never rolled");
        }

        public async ValueTask DisposeAsync()
        {
            // The client goes first, while its server is still up; the seed folder goes last, once
            // the server that was set up from it has stopped.
            Client.Dispose();
            await Server.DisposeAsync();
            Directory.Delete(seeds, recursive: true);
        }
    }

    [Fact]
    public async Task LonePlayer_ThroughTheOneGotiTile_IsSentBackFromAPaidTable_AndPlaysComputersAtAFreeOne()
    {
        await using var lone = await Lone.SignInAsync("9812345671");
        var client = lone.Client;
        // The ledger counts in hundredths of a coin: 1,000 here is the 10 coins written to the
        // client's stored profile on the next line, enough for the entry of 5.
        Assert.Equal(LedgerStatus.Applied, await lone.Ledger.DepositAsync(lone.UserId, 1_000, "lone-seed:" + lone.UserId, Cancel));
        PreferenceManager.UpdateUserProfile(Coins: "10");

        // A paid table: nobody comes, the wait ends, the player is back in the lobby with the fee never taken.
        client.Tap("BtnOneGoti");
        // The rows arrive after the dialog opens, and TapText needs the row to exist.
        Assert.True(client.RunUntil(() => client.Lobby!.OneGotiSettings.Items.Count > 0, 60), "the one-goti list never came");
        Assert.Equal("One Goti", client.Lobby!.OneGotiSettings.TxtTitle.Content);
        client.TapText("Entry: 5");
        // Seeing the table first matters: without this wait, the next one could be met at once by
        // the lobby the player has not yet left.
        Assert.True(client.RunUntil(() => client.Table is not null, 60), "the paid table did not open; toast " + client.Toast);
        Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }, 90), "a lone player at a paid table was not sent back; on " + client.Scene);
        Assert.Equal(1_000, await lone.Ledger.CoinsAsync(lone.UserId, Cancel));

        // A free table: the wait ends with a computer in the other seat, and the game goes to the results.
        client.Tap("BtnOneGoti");
        Assert.True(client.RunUntil(() => client.Lobby!.OneGotiSettings.Items.Count > 0, 60), "the one-goti list never came back");
        lone.PlayFreeTableAgainstComputers(GameMode.QUICK, computers: 1);
        // A free table takes no fee and pays no prize, so the balance is the same whether the
        // player or the computer won.
        Assert.Equal(1_000, await lone.Ledger.CoinsAsync(lone.UserId, Cancel));
    }

    [Fact]
    public async Task LonePlayer_ThroughTheSixteenGotiTile_PlaysThreeComputersAtAFreeFourSeatTable()
    {
        // No deposit is made, since this test only sits at a free table.
        await using var lone = await Lone.SignInAsync("9812345672");
        var client = lone.Client;
        client.Tap("Btn16Goti");
        Assert.True(client.RunUntil(() => client.Lobby!.OneGotiSettings.Items.Count > 0, 60), "the sixteen-goti list never came");
        // The sixteen-goti tile opens the same OneGotiSettings dialog as the one-goti tile, so the
        // selected mode is what tells them apart.
        Assert.Equal(GameMode.SHOLOGUTI, client.Lobby!.OneGotiSettings.SelectedMode);
        client.Tap("OneGotiGameSettingsDialog/Panel/Toggle4Players");
        // MaxPlayer may change while the two-seat rows are still listed, so the wait also needs
        // the loader to be gone before a row is tapped.
        Assert.True(client.RunUntil(() => client.Lobby!.OneGotiSettings.TableInfo.MaxPlayer == 4 && client.Lobby.OneGotiSettings.Items.Count > 0 &&
            !ApplicationDialogManager.Instance!.DataLoaderDialog.Active, 60), "the four-seat list never came");
        // Four seats less the player's own leaves three for computers.
        lone.PlayFreeTableAgainstComputers(GameMode.SHOLOGUTI, computers: 3);
    }

    private static string SeedFolder()
    {
        // Works on a copy in a fresh temporary folder, so the shared default seeds stay untouched
        // and each test can delete its own.
        var folder = Directory.CreateTempSubdirectory("ludo-lone-seeds-").FullName;
        foreach (var file in Directory.GetFiles(ServerContent.DefaultFolder))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var settings = Path.Combine(folder, ServerContent.SettingsFile);
        var text = File.ReadAllText(settings);
        // Replace does nothing when the text is absent, so this stops the test here if the
        // setting's spelling or spacing changes, rather than letting it run on with fun mode on.
        Assert.Contains("\"IsFun\": true", text, StringComparison.Ordinal);
        File.WriteAllText(settings, text.Replace("\"IsFun\": true", "\"IsFun\": false", StringComparison.Ordinal));
        return folder;
    }

    /// <summary>
    /// Stands in for the sender of one-time passwords: it hands each code to the queue SignInAsync
    /// reads, so the login can be completed without a message being sent.
    /// </summary>
    private sealed class Codes(ConcurrentQueue<string> sent) : IOtpSender
    {
        public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
        {
            sent.Enqueue(code);
            return Task.CompletedTask;
        }
    }
}
