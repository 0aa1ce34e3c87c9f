/*
 * Drives one headless client through a table and turns what it sees into a stream of records. Run
 * binds the client, subscribes to its events, opens the table, waits for the room, plays, lets the
 * last moves settle, then writes the final state and an exit code. Meanwhile Observe writes each
 * event the client reports and, for turns, points and winners, a second, decoded record. A
 * background thread shares one flag with Run to cut the waits short. An instance serves one run:
 * its clock starts at construction and its turn count is not reset.
 */
using System.Diagnostics;
using System.Text.Json;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.TablePlayer;

/// <summary>
/// One player's whole table: bind, open the table as the online set-up does, play like a person until the game ends,
/// and write down what the table showed on the way. Stops early when its input closes, so that a test that dies
/// leaves no player behind.
/// </summary>
public sealed class TablePlayerRun(PlayerOptions options, ObservationWriter output)
{
    /// <summary>
    /// Process exit codes: Program returns whatever Run returns, and returns BadOptions itself when
    /// no run could be built. The same number goes into the "exit" record.
    /// </summary>
    public const int GameOver = 0;
    public const int BadOptions = 1;
    public const int NotBound = 2;
    public const int NotJoined = 3;
    public const int TimedOut = 4;
    public const int InputClosed = 5;
    public const int Failed = 6;

    // Long enough for the walks still running at the end to land.
    private const double SettleSeconds = 15;

    /// <summary>
    /// Starts at construction, so the time spent binding and joining counts against LimitSeconds
    /// too.
    /// </summary>
    private readonly Stopwatch watch = Stopwatch.StartNew();
    /// <summary>
    /// Set by the input watch thread and read by the thread in Run; volatile makes the change
    /// visible there without a lock.
    /// </summary>
    private volatile bool inputClosed;
    private int turns;

    private bool Stopping => inputClosed || watch.Elapsed.TotalSeconds > options.LimitSeconds;

    public int Run(bool watchInput)
    {
        // A background thread, because it may still be blocked in ReadLine when Run returns and
        // must not keep the process alive.
        if (watchInput)
            new Thread(WatchInput) { IsBackground = true, Name = "input watch" }.Start();
        try
        {
            using var client = new HeadlessTableClient(new TableServer(options.Server, options.APIKey, options.GameServerKey), options.UserId, options.Token);
            output.Write("started", j =>
            {
                j.WriteString("user", options.UserId);
                j.WriteNumber("pid", Environment.ProcessId);
            });
            if (!client.ConnectAndBind())
                return Fail(client, NotBound, "the user was not bound: " + string.Join(" | ", client.Ui.Toasts));
            output.Write("bound");

            // Subscribed after the bind and before OpenTable, so nothing the table reports while
            // it opens is missed.
            client.Observed += (code, response) => Observe(client, code, response);
            client.Tapped += (pawn, cell, offered) => output.Write("tap", j =>
            {
                j.WriteNumber("pawn", pawn);
                j.WriteNumber("cell", cell);
                ObservationWriter.WriteBoard(j, "offered", [.. offered]);
            });
            client.OpenTable(options.Table());
            // The wait can also end because of Stopping, so the join is checked again afterwards.
            // Running past the limit here counts as NotJoined; TimedOut is kept for a game that
            // had begun.
            if (!client.RunUntil(() => client.Table!.IsCanReJoinGame || Stopping, 30) || !client.Table!.IsCanReJoinGame)
                return Fail(client, inputClosed ? InputClosed : NotJoined, "the table never joined its room");
            output.Write("joined", j =>
            {
                j.WriteString("lobby", client.Table.CurrentRoomInfo.LobbyId);
                j.WriteString("room", client.Table.CurrentRoomInfo.RoomId);
            });

            // Stopping normally ends this wait first: with a limit of 600 and 20 seconds spent
            // joining, about 580 remain for play.
            client.RunUntil(() => client.IsGameOver || Stopping, options.LimitSeconds, play: true);
            // Only a finished game is given time to settle, until no pawn moves and the views
            // agree with the board. Input closing cuts this short; the play limit does not.
            if (client.IsGameOver)
                client.RunUntil(() => inputClosed || (!client.Table.Pawns.Any(p => p.IsMoving) && client.ViewsAgainstBoard().Count == 0), SettleSeconds);
            WriteFinal(client);
            // A finished game wins over closed input, so input that closes during the settling
            // still gives GameOver.
            int code = client.IsGameOver ? GameOver : inputClosed ? InputClosed : TimedOut;
            output.Write("exit", j => j.WriteNumber("code", code));
            return code;
        }
        catch (Exception e)
        {
            // A fault of the client is what this program is there to report, not to hide.
            output.Write("error", j => j.WriteString("message", e.ToString()));
            // Failures end with an "exit" record as well, so a reader finds the code in the output
            // whichever way the run went.
            output.Write("exit", j => j.WriteNumber("code", Failed));
            return Failed;
        }
    }

    private void WatchInput()
    {
        try
        {
            // The lines themselves are thrown away; only the end of the stream, or a read error,
            // matters, and both lead to the flag below.
            while (Console.In.ReadLine() is not null)
            {
            }
        }
        catch (IOException)
        {
        }

        inputClosed = true;
    }

    private int Fail(HeadlessTableClient client, int code, string message)
    {
        output.Write("error", j => j.WriteString("message", message));
        // A failed bind comes before OpenTable, when there may be no table yet, and WriteFinal
        // needs one.
        if (client.Table is not null)
            WriteFinal(client);
        output.Write("exit", j => j.WriteNumber("code", code));
        return code;
    }

    private void Observe(HeadlessTableClient client, int code, BaseDataModel response)
    {
        output.Write("event", j =>
        {
            j.WriteNumber("code", code);
            j.WriteString("name", Enum.IsDefined((LEventCode)code) ? ((LEventCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (response.Data is not null)
                WriteData(j, WireJson.Serialize(response.Data));
        });
        // Data that does not convert fails its guard and adds no second record; the plain event
        // above has already been written.
        switch ((LEventCode)code)
        {
            // A turn event without SetTimer is not counted as a turn, so it does not advance the
            // index.
            case LEventCode.SET_PLAYER_TURN when WireJson.TryConvert<LTurnModel>(response.Data, out var turn) && turn.SetTimer:
                WriteTurn(client, turn.UserId, turn.DiceNumber);
                break;
            case LEventCode.SET_PLAYER_TURN_TURBO when WireJson.TryConvert<TurboTurnDataModel>(response.Data, out var turbo):
                WriteTurn(client, turbo.UserId, turbo.DiceNumber);
                break;
            case LEventCode.SET_PLAYER_POINTS when WireJson.TryConvert<List<PlayerPointsDataModel>>(response.Data, out var points):
                output.Write("points", j =>
                {
                    j.WriteStartArray("rows");
                    foreach (var row in points)
                    {
                        j.WriteStartObject();
                        j.WriteString("user", row.UserId);
                        j.WriteNumber("seat", row.Pos);
                        j.WriteNumber("points", row.Points);
                        j.WriteEndObject();
                    }

                    j.WriteEndArray();
                });
                break;
            // The rows come from the client's own list, not from this response; while that list is
            // null nothing is written.
            case LEventCode.SET_WINNER when client.Winners is { } winners:
                output.Write("winners", j =>
                {
                    j.WriteStartArray("rows");
                    foreach (var row in winners)
                    {
                        j.WriteStartObject();
                        j.WriteString("user", row.UserId);
                        j.WriteNumber("rank", row.Rank);
                        j.WriteNumber("seat", row.Pos);
                        j.WriteNumber("points", row.Points);
                        j.WriteNumber("winAmt", row.WinAmt);
                        j.WriteEndObject();
                    }

                    j.WriteEndArray();
                });
                break;
        }
    }

    // The server's data is written as it came when it is JSON, and as text when it is not (NaN, say), never dropped.
    private static void WriteData(Utf8JsonWriter json, string data)
    {
        try
        {
            // Parsing comes before the property name is written, so bad text throws while the
            // writer is still untouched and the catch can write a whole property.
            using var parsed = JsonDocument.Parse(data);
            json.WritePropertyName("data");
            parsed.RootElement.WriteTo(json);
        }
        catch (JsonException)
        {
            json.WriteString("dataText", data);
        }
    }

    private void WriteTurn(HeadlessTableClient client, string? userId, int dice)
    {
        int index = turns++;
        // Takes the newest board, so the client must have recorded at least one before it reports
        // the turn.
        var board = client.TurnBoards[^1];
        output.Write("turn", j =>
        {
            j.WriteNumber("index", index);
            j.WriteString("user", userId);
            j.WriteNumber("dice", dice);
            ObservationWriter.WriteBoard(j, "board", board);
        });
    }

    private void WriteFinal(HeadlessTableClient client)
    {
        var table = client.Table!;
        var wrong = client.ViewsAgainstBoard();
        output.Write("final", j =>
        {
            j.WriteBoolean("gameOver", client.IsGameOver);
            // Without a local player the seat is -1, and "seated" below is false.
            j.WriteNumber("seat", table.GetMePlayer()?.Position ?? -1);
            // The board kept from the end of the game is preferred; a run that stopped earlier has
            // none and shows the live one.
            ObservationWriter.WriteBoard(j, "board", client.BoardAtEnd ?? table.OnlineBoard.ToArray());
            j.WriteBoolean("seated", table.GetMePlayer() is not null);
            j.WriteNumber("turns", client.TurnBoards.Count);
            j.WriteNumber("diceTaps", client.DiceTaps);
            j.WriteNumber("pawnTaps", client.PawnTaps);
            j.WriteNumber("resyncs", table.OnlineResyncRequests);
            j.WriteBoolean("resultsShown", table.LocalPlayerWinDialog.ActiveInHierarchy);
            j.WriteStartArray("viewsOffBoard");
            foreach (var line in wrong)
                j.WriteStringValue(line);
            j.WriteEndArray();
            // The score badge on each seated player's corner, as the table shows it at the end.
            j.WriteStartArray("badges");
            foreach (var (user, seat, score) in client.BadgesAtEnd ?? client.Badges())
            {
                j.WriteStartObject();
                j.WriteString("user", user);
                j.WriteNumber("seat", seat);
                j.WriteNumber("score", score);
                j.WriteEndObject();
            }

            j.WriteEndArray();
            j.WriteStartArray("toasts");
            foreach (var toast in client.Ui.Toasts)
                j.WriteStringValue(toast);
            j.WriteEndArray();
        });
    }
}
