/*
 * Drives a client against a loopback server that runs on a temporary copy of the seed files, and
 * checks what opening the lobby and joining a table lead to. SeedFolder makes that copy with fun
 * mode on or off, the server loads its content from it, and each test deletes it in a finally
 * block. The first test goes through the login screens, taking the one-time password from the
 * Codes sender, and records toasts during its waits. The second test works below the screens: it
 * joins a room through the server manager, then seats an opponent there to see which colours the
 * table gives out.
 */
using System.Collections.Concurrent;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Journey;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Accounts;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Lobby;

/// <summary>
/// The whole client signs in and opens the lobby against a server with the shipped seed files: the push token, the
/// notice and the gift list it asks for on opening are all answered, and none of it shows the player anything.
/// </summary>
public sealed class LobbyOpeningEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Runs once for each value of the fun-mode setting, so the lobby has to open quietly under
    /// both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OpeningTheLobby_AnswersItsRequests_AndShowsNoToast(bool funMode)
    {
        var codes = new Codes();
        var seeds = SeedFolder(funMode);
        try
        {
            // The sender and the content registered here replace what the server would use for a
            // login: codes land in a queue the test can read, and settings come from the temporary
            // folder.
            var server = await LoopbackServer.StartAsync(services =>
            {
                services.AddSingleton<IOtpSender>(codes);
                services.AddSingleton(ServerContent.Load(seeds));
            }, cancellationToken: Cancel);
            // Declared inside the try block so that the server is disposed before the finally
            // block deletes the seed folder; the client, declared after it, goes first.
            await using var _ = server;
            using var client = new JourneyClient(server);
            var toasts = new List<string>();
            // Wraps a wait's condition so that the toast is sampled whenever the condition is
            // polled. A toast that stays up over many polls is recorded once, because only a text
            // that differs from the last recorded one is added: A, A, B, A gives A, B, A.
            bool Watch(Func<bool> condition)
            {
                if (client.Toast is { } toast && (toasts.Count == 0 || toasts[^1] != toast))
                    toasts.Add(toast);
                return condition();
            }

            Assert.True(client.RunUntil(() => Watch(() => client.Scene == Constant.SCENE_LOGIN), 60), "never reached the login screen; on " + client.Scene);
            client.TypeInto("LoginDialogController/Panel/InputMobile", "9812300011");
            client.AgreeToTermsIfAsked();
            client.Tap("LoginDialogController/Panel/BtnLogin");
            // The code is produced on the server after the tap, so the client has to keep running
            // until the queue has something in it.
            Assert.True(client.RunUntil(() => Watch(() => !codes.Sent.IsEmpty)), "no one-time password was sent; toast " + client.Toast);
            Assert.True(codes.Sent.TryDequeue(out var code));
            client.TypeInto("OtpLoginVerificationDialogController/Panel/InputPassword", code!);
            client.Tap("OtpLoginVerificationDialogController/Panel/BtnLogin");
            Assert.True(client.RunUntil(() => Watch(() => client.Lobby is { IsWired: true }), 60), "never reached the lobby; on " + client.Scene);
            // The profile is read only after the lobby is wired; the id in it is the key under
            // which the server stores the push token.
            var userId = PreferenceManager.GetUserProfile()!.UserId!;

            // Answered: the token is in the store, the gift list is stored on the device, no request still waits.
            var tokens = server.Handle.Services.GetRequiredService<PushTokenRegistry>();
            // No waiting reply alone could also mean that a request was never sent, so the
            // condition asks for visible results too: exactly one stored token for the user and an
            // empty JSON list as the saved gifts. Result blocks because the condition is
            // synchronous.
            var rpc = RpcController.Instance!;
            Assert.True(client.RunUntil(() => Watch(() =>
                    tokens.TokensOfAsync(userId, Cancel).Result.Count == 1 && PreferenceManager.GetGiftList() == "[]" &&
                    !rpc.IsAwaitingReply(RPC.GET_NOTICE) && !rpc.IsAwaitingReply(RPC.GIFT_LIST) && !rpc.IsAwaitingReply(RPC.UPDATE_FCM_TOKEN)), 20),
                $"the lobby's requests were not all answered; gifts \"{PreferenceManager.GetGiftList()}\"");
            // A toast from a reply would still be up for seconds: watch a while longer.
            client.RunUntil(() => Watch(() => false), 2);

            Assert.Empty(toasts);
            // A text reading "Notice" may exist on the canvas as long as it is hidden; only a
            // visible one fails the test.
            Assert.DoesNotContain(client.Harness.Host.Canvas.Descendants<Ludo.Engine.UI.Text>(), t => t.Content == "Notice" && client.Harness.IsVisible(t));
            Assert.Equal(Constant.SCENE_LOBBY, client.Scene);
        }
        finally
        {
            Directory.Delete(seeds, recursive: true);
        }
    }

    /// <summary>
    /// The colour picked in the online set-up dialog travels with the client's own room request and seats the player:
    /// a green first player turns a two-player table to green and blue, so the next player, who asked for red, sits blue.
    /// </summary>
    [Fact]
    public async Task TheColourPickedInTheSetUpDialog_ReachesTheTable()
    {
        var seeds = SeedFolder(funMode: false);
        try
        {
            var server = await LoopbackServer.StartAsync(services => services.AddSingleton(ServerContent.Load(seeds)), cancellationToken: Cancel);
            await using var _ = server;
            var sessions = server.Handle.Services.GetRequiredService<SessionService>();
            using var client = new RpcLiveClient(server);
            Assert.True(client.Connect("asha", await sessions.IssueAsync("asha", "Asha", cancellationToken: Cancel)));

            // Green is set on the table model before PrepareJoin and JoinGame, which take that
            // same model, so the colour can only reach the server through the client's own
            // request.
            var table = OnlineSetup.NewTable(GameMode.CLASSIC);
            table.pinColor = PinColor.green;
            OnlineSetup.PrepareJoin(table, new OnlineGameBetResModel { BetAmt = 0 });
            RoomInfo? joined = null;
            var failed = false;
            // Either callback ends the wait below, so a refusal fails at once on the failed flag
            // instead of running into the time limit.
            client.Manager.JoinGame(table, GameJoinMode.CreateAndJoin, r => joined = r, _ => failed = true, isPublic: true);
            Assert.True(client.RunUntil(() => joined is not null || failed), "no answer to the join");
            Assert.False(failed);

            using var opponent = await ClassicOpponent.ConnectAsync(server, "ravi", await sessions.IssueAsync("ravi", cancellationToken: Cancel));
            // Lobby and room name come from the client's table model, which brings the opponent
            // into the same room; the comparison of room ids proves it before any seat is judged.
            await opponent.CreateAsync(table.LobbyName!, 0, roomName: table.RoomName);
            Assert.Equal(joined!.RoomId, opponent.RoomId);
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
            var listening = opponent.PlayAsync(stop.Token);
            // Seat stays below zero until the opponent has been given one. The loop also ends
            // after 15 seconds or when the listener stops early, so a missing seat shows up as a
            // failed assertion and not as a hang.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (opponent.Seat < 0 && DateTime.UtcNow < deadline && !listening.IsCompleted)
                await Task.Delay(20, Cancel);
            await stop.CancelAsync();
            // Awaiting the cancelled listener makes sure it has finished before its events are
            // read, and a listener that broke for another reason fails here with its own
            // exception.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => listening);

            Assert.Equal((int)PinColor.blue, opponent.Seat);
            var events = opponent.Events.ToList();
            // Last picks the newest event of each kind, so an earlier one, sent before the table
            // was complete, does not count.
            Assert.Equal([1, 3], events.Last(e => e.Code == (int)LEventCode.SEAT_POSITION).Data!.Select(p => (int)p["Pos"]!));
            Assert.Equal(nameof(PinColor.blue), (string?)events.Last(e => e.Code == (int)LEventCode.TABLE_INFO).Data!["pinColor"]);
        }
        finally
        {
            Directory.Delete(seeds, recursive: true);
        }
    }

    /// <summary>
    /// Returns the path of a new folder, which the caller must delete. Only the files directly in
    /// the default folder are copied, and the shipped originals stay untouched.
    /// </summary>
    private static string SeedFolder(bool funMode)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-lobby-seeds-").FullName;
        foreach (var file in Directory.GetFiles(ServerContent.DefaultFolder))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var settings = Path.Combine(folder, ServerContent.SettingsFile);
        var text = File.ReadAllText(settings);
        // Replace does nothing when the text is absent, so without this check a reformatted
        // settings file would leave fun mode on and the false case would test the wrong setting.
        Assert.Contains("\"IsFun\": true", text, StringComparison.Ordinal);
        if (!funMode)
            File.WriteAllText(settings, text.Replace("\"IsFun\": true", "\"IsFun\": false", StringComparison.Ordinal));
        return folder;
    }

    /// <summary>
    /// Stands in for the sender of one-time passwords. The queue is a concurrent one because the
    /// server adds to it while the test thread polls it.
    /// </summary>
    private sealed class Codes : IOtpSender
    {
        public ConcurrentQueue<string> Sent { get; } = new();

        public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
        {
            Sent.Enqueue(code);
            return Task.CompletedTask;
        }
    }
}
