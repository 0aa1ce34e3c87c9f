using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;

namespace Ludo.Client.Content;

/// <summary>The server's notice (and the leaderboard's rules): a title and a text that scrolls when long.</summary>
public sealed class NoticeDialogController : ContentDialog
{
    private readonly Text body;

    public NoticeDialogController()
        : base("NoticeDialog", 1300)
    {
        var list = ScrollList("Body", 190, 40);
        body = LobbyWidgets.Label(list, "TxtBody", string.Empty, 40, LobbyStyle.Text);
        body.Wrap = true;
        body.VerticalAlignment = VerticalAlign.Top;
        body.SizeDelta = new Vector2(900, 100);
    }

    public string Body => body.Content;

    public void InitDialog(string title, string text)
    {
        Constant.IsShowNotice = false;
        SlideIn();
        body.Content = text;
        // A wrapped text's height: its unwrapped lines, each as many rows as its width needs.
        var lines = text.Split('\n').Sum(line => Math.Max(1, (int)Math.Ceiling(LineWidth(line) / body.SizeDelta.X)));
        body.PreferredHeight = Math.Max(100, lines * body.FontSize * 1.35f + 20);
        body.SizeDelta = body.SizeDelta with { Y = body.PreferredHeight };
        TxtTitle.Content = title;
    }

    private float LineWidth(string line)
    {
        var saved = body.Content;
        body.Content = line;
        var width = body.PreferredSize.X;
        body.Content = saved;
        return width;
    }

    public override void HideDialog() => HideWithLoader();
}
