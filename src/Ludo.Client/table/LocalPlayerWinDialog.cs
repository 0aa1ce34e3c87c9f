using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>The results of a table: one row per player in rank order, and the way back to the lobby. It closes by itself after a while.</summary>
public sealed class LocalPlayerWinDialog : View
{
    public const float AutoCloseWithWinnings = 30;
    public const float AutoClose = 40;

    private readonly Image body;
    private readonly View rows;
    private readonly Text title;
    public readonly Button BtnBackToLobby;
    private Action? onBackToLobby;

    public LocalPlayerWinDialog()
        : base("LocalPlayerWinDialog")
    {
        StretchToParent();
        var dim = Add(new Image("Dim") { Color = Color.FromHex(0x000000, 170) });
        dim.StretchToParent();
        body = Add(new Image("Body") { Color = Color.FromHex(0x101C44), CornerRadius = 40, OutlineColor = Color.FromHex(0xFFD23F), OutlineThickness = 5, RaycastTarget = false });
        body.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(880, 1000));
        title = body.Add(new Text("TxtTitle", "Victory!") { FontSize = 76, Color = Color.FromHex(0xFFD23F), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(800, 100));
        rows = body.Add(new View("Rows"));
        rows.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(800, 600), new Vector2(0.5f, 0));
        BtnBackToLobby = body.Add(new Button("BtnBackToLobby") { Color = Color.FromHex(0x35D07F), CornerRadius = 40 });
        BtnBackToLobby.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(520, 110), new Vector2(0.5f, 1));
        BtnBackToLobby.Add(new Text("Txt", "Back to Lobby") { FontSize = 44, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        BtnBackToLobby.OnClick += Back;
        Active = false;
    }

    public IReadOnlyList<LWinningDataModel> Rows { get; private set; } = [];

    public int OwnRank { get; private set; }

    public void InitDialog(List<LWinningDataModel> dataList, Action? OnBackToLobby, bool IsLocalGame)
    {
        Rows = dataList ?? [];
        onBackToLobby = OnBackToLobby;
        Active = true;
        SetAsLastSibling();
        rows.DestroyChildren();
        string? ownId = PreferenceManager.GetUserProfile()?.UserId;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (row.UserId == ownId)
                OwnRank = row.Rank;
            AddRow(i, row, IsLocalGame);
        }

        title.Content = IsLocalGame || OwnRank == 1 ? "Victory!" : "Better luck next time";
        body.Scale = new Vector2(0.3f);
        body.ScaleTo(1.05f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => body.ScaleTo(1, 0.2f));
        var host = Host ?? GameHost.Current;
        float close = Rows.Count > 0 && Rows[0].WinAmt != 0 ? AutoCloseWithWinnings : AutoClose;
        host?.Scheduler.Invoke(this, "AutoClose", close, Back);
    }

    private void AddRow(int i, LWinningDataModel data, bool isLocal)
    {
        var row = rows.Add(new Image("Row_" + i) { Color = i == 0 ? Color.FromHex(0xFFD23F, 50) : Color.FromHex(0xFFFFFF, 20), CornerRadius = 30, RaycastTarget = false });
        row.Place(new Vector2(0.5f, 0), new Vector2(0, i * 140), new Vector2(800, 124), new Vector2(0.5f, 0));
        var medal = row.Add(new Image("ImgRank") { Texture = BoardArt.Load(ApplicationManager.GetWinnerRankPath(Math.Clamp(data.Rank, 1, 4))), PreserveAspect = true, RaycastTarget = false });
        medal.Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100));
        medal.Add(new Text("TxtRank", data.Rank.ToString(CultureInfo.InvariantCulture)) { FontSize = 36, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false })
            .Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(60, 44));
        string pic = data.PicUrl is { Length: > 0 and <= 6 } p ? ApplicationManager.GetDefaultUserImagePath(p, null) : data.PicUrl ?? "";
        var avatar = row.Add(new Image("ImgProfile") { Texture = BoardArt.Load(pic), PreserveAspect = true, RaycastTarget = false });
        avatar.Place(new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(96, 96));
        row.Add(new Text("TxtName", data.Name ?? "") { FontSize = 42, Color = Color.White, VerticalAlignment = VerticalAlign.Middle, Wrap = false, Overflow = TextOverflow.Ellipsis })
            .Place(new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(330, 60), new Vector2(0, 0.5f));
        string winnings = isLocal ? "" : data.WinAmt > 0 ? "+" + data.WinAmt.ToString(CultureInfo.InvariantCulture) : data.WinAmt.ToString(CultureInfo.InvariantCulture);
        row.Add(new Text("TxtWinAmt", winnings) { FontSize = 36, Color = data.WinAmt > 0 ? Color.FromHex(0x35D07F) : Color.FromHex(0xFF5A5A), HorizontalAlignment = TextAlign.Right, VerticalAlignment = VerticalAlign.Middle, Wrap = false })
            .Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, 60), new Vector2(1, 0.5f));
    }

    private void Back()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        (Host ?? GameHost.Current)?.Scheduler.CancelInvoke(this, "AutoClose");
        var back = onBackToLobby;
        onBackToLobby = null;
        back?.Invoke();
    }
}
