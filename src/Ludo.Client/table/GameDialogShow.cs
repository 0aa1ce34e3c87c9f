using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>
/// Opens one of the game screen's dialogs on the table that is showing, to look at it alone (the desktop's LUDO_SHOW
/// with a local table): "game-menu", "game-rules", "game-leave", "game-over", "game-waiting", "game-flash", "game-remove",
/// "game-tourny", and "game-stack" (pawns stacked on a shared cell, to look at the stack badge). The game-over overlay
/// replays, so a picture taken at any moment can catch it.
/// </summary>
public static class GameDialogShow
{
    public const string Prefix = "game-";

    public const double OpenAfterSeconds = 5;

    public static bool IsGameDialog(string? name) => name?.StartsWith(Prefix, StringComparison.Ordinal) == true;

    public static void Schedule(GameHost host, string name)
    {
        if (!IsGameDialog(name))
            return;
        var owner = new object();
        if (name == "game-over")
            host.Scheduler.InvokeRepeating(owner, name, OpenAfterSeconds, 2.5, () => Open(name));
        else
            host.Scheduler.Invoke(owner, name, OpenAfterSeconds, () => Open(name));
    }

    public static void Open(string name)
    {
        if (LGameController.Instance is not { } table)
            return;
        switch (name)
        {
            case "game-menu":
                table.GameMenu.Show(table.tableInfo.gameType, table.tableInfo.gameMode);
                break;
            case "game-rules":
                table.GameMenu.Show(table.tableInfo.gameType, table.tableInfo.gameMode);
                table.GameMenu.BtnGameRule.Click();
                break;
            case "game-leave":
                // The question of a table the server plays; a local table leaves without asking.
                table.GameMenu.Show(GameType.ONLINE, table.tableInfo.gameMode);
                table.GameMenu.Hide();
                table.GameMenu.LeaveGame();
                break;
            case "game-over":
                table.ShowGameOver();
                break;
            case "game-waiting":
                table.GameMessage.ShowGameWaitingToast("Waiting for other players to join... ", 30);
                break;
            case "game-flash":
                table.GameMessage.ShowToast("Opponent left the game", false);
                break;
            case "game-remove":
                table.RemovePlayers.Init(table.GetPlayers(), _ => { });
                break;
            case "game-tourny":
                table.TournyWin.InitDialog(new TournyGameEndData { TopScore = 310, YourScore = 245, EntryLeft = 2 }, null);
                break;
            case "game-stack":
                ShowStack(table);
                break;
            default:
                AppLog.Write(nameof(GameDialogShow), "no game dialog " + name);
                break;
        }
    }

    /// <summary>Three pawns of the first seat and one of the next on the first seat's start cell.</summary>
    private static void ShowStack(LGameController table)
    {
        var seats = table.GetPlayers();
        if (seats.Count < 2)
            return;
        var cell = table.homePanels[seats[0].HomePosition].Path[0];
        for (int i = 0; i < 3; i++)
            Place(seats[0].Pawns[i], cell, 0);
        Place(seats[1].Pawns[0], cell, Ludo.Rules.Board.TranslateIndex(seats[0].HomePosition, 0, seats[1].HomePosition));
    }

    private static void Place(Ludo.Client.Board.Pawn pawn, Ludo.Client.Board.Cell cell, int position)
    {
        pawn.Position = position;
        pawn.MoveToPoint(cell.AnchoredPosition, 0);
        cell.AddPinToTile(pawn);
    }
}
