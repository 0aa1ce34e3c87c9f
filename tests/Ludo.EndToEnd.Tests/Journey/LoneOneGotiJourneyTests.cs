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

    [Fact]
    public async Task LonePlayer_ThroughTheOneGotiTile_IsSentBackFromAPaidTable_AndPlaysComputersAtAFreeOne()
    {
        var codes = new ConcurrentQueue<string>();
        var seeds = SeedFolder();
        try
        {
            var server = await LoopbackServer.StartAsync(services =>
            {
                services.AddSingleton<IOtpSender>(new Codes(codes));
                services.AddSingleton(ServerContent.Load(seeds));
                services.PostConfigure<LudoGameOptions>(o =>
                {
                    o.Pacing = 0;
                    o.TurnSeconds = 20;
                    o.MatchmakingSeconds = 4;
                });
            }, cancellationToken: Cancel);
            await using var _ = server;
            var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
            using var client = new JourneyClient(server);

            Assert.True(client.RunUntil(() => client.Scene == Constant.SCENE_LOGIN, 60), "never reached the login screen; on " + client.Scene);
            client.TypeInto("LoginDialogController/Panel/InputMobile", Number);
            client.Tap("LoginDialogController/Panel/BtnLogin");
            Assert.True(client.RunUntil(() => !codes.IsEmpty), "no one-time password was sent; toast " + client.Toast);
            Assert.True(codes.TryDequeue(out var code));
            client.TypeInto("OtpLoginVerificationDialogController/Panel/InputPassword", code!);
            client.Tap("OtpLoginVerificationDialogController/Panel/BtnLogin");
            Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }, 60), "never reached the lobby; on " + client.Scene);
            var userId = PreferenceManager.GetUserProfile()!.UserId!;
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(userId, 1_000, "lone-seed:" + userId, Cancel));
            // The lobby's own profile request may still be on its way with the balance before the deposit: the
            // device's view of the balance is set once that answer is in.
            Assert.True(client.RunUntil(() => !Ludo.Client.Services.RpcController.Instance!.IsAwaitingReply(Ludo.Wire.Rpc.RPC.GET_PROFILE), 20));
            client.RunUntil(() => false, 1);
            PreferenceManager.UpdateUserProfile(Coins: "10");

            // A paid table: nobody comes, the wait ends, the player is back in the lobby with the fee never taken.
            client.Tap("BtnOneGoti");
            Assert.True(client.RunUntil(() => client.Lobby!.OneGotiSettings.Items.Count > 0), "the one-goti list never came");
            Assert.Equal("One Goti", client.Lobby!.OneGotiSettings.TxtTitle.Content);
            client.TapText("Entry: 5");
            Assert.True(client.RunUntil(() => client.Table is not null, 20), $"the paid table did not open; toast {client.Toast}, scene {client.Scene}, coins {PreferenceManager.GetUserProfile()!.Coins}, items {string.Join(",", client.Lobby?.OneGotiSettings.Items.Select(i => i.EntryText) ?? [])}, open {client.Lobby?.OneGotiSettings.IsOpen}");
            Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }, 40), "a lone player at a paid table was not sent back; on " + client.Scene);
            Assert.Equal(1_000, await ledger.BalanceAsync(LedgerAccounts.User(userId), Cancel));

            // A free table: the wait ends with computers in the other seats, and the game goes to the results.
            client.Tap("BtnOneGoti");
            Assert.True(client.RunUntil(() => client.Lobby!.OneGotiSettings.Items.Count > 0), "the one-goti list never came back");
            client.TapText("Free");
            Assert.True(client.RunUntil(() => client.Table is { IsCanReJoinGame: true }, 30), "the free table never joined its room; toast " + client.Toast);
            Assert.Equal(GameMode.QUICK, client.Table!.tableInfo.gameMode);
            Assert.True(client.RunUntil(() => client.Table?.GetPlayers().Count(p => p.IsBot) == 1, 30), "no computer took the free seat");
            var computer = client.Table!.GetPlayers().Single(p => p.IsBot);
            Assert.Equal(LudoTable.ComputerName, computer.Name);
            Assert.StartsWith(LudoTable.ComputerIdPrefix, computer.UserId, StringComparison.Ordinal);
            Assert.True(client.RunUntil(() => client.Table?.LocalPlayerWinDialog.ActiveInHierarchy == true, 240, play: true),
                $"the game against the computer did not end; taps {client.DiceTaps}/{client.PawnTaps}");
            Assert.True(client.DiceTaps > 0, "the player never rolled");
            Assert.Equal(1_000, await ledger.BalanceAsync(LedgerAccounts.User(userId), Cancel));
        }
        finally
        {
            Directory.Delete(seeds, recursive: true);
        }
    }

    private static string SeedFolder()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-lone-seeds-").FullName;
        foreach (var file in Directory.GetFiles(ServerContent.DefaultFolder))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var settings = Path.Combine(folder, ServerContent.SettingsFile);
        var text = File.ReadAllText(settings);
        Assert.Contains("\"IsFun\": true", text, StringComparison.Ordinal);
        File.WriteAllText(settings, text.Replace("\"IsFun\": true", "\"IsFun\": false", StringComparison.Ordinal));
        return folder;
    }

    private sealed class Codes(ConcurrentQueue<string> sent) : IOtpSender
    {
        public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
        {
            sent.Enqueue(code);
            return Task.CompletedTask;
        }
    }
}
