using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The list of the table's seated players, one row per seat position, from which one can be removed. The list is
/// filled afresh each time it opens; choosing a player closes it and hands that player's user id to the table.
/// </summary>
public sealed class RemovePlayerDialogController : View
{
    public readonly List<ItemPlayer> itemPlayers = [];

    private readonly Image panel;
    private readonly Button close;

    public RemovePlayerDialogController()
        : base("RemovePlayerDialog")
    {
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 840);
        DialogParts.Title(panel).Content = "Remove Player";
        for (int seat = 0; seat < Ludo.Rules.Board.Corners; seat++)
        {
            var row = panel.Add(new ItemPlayer(seat));
            row.Place(new Vector2(0.5f, 0), new Vector2(0, 200 + seat * 150), new Vector2(DialogStyle.PanelWidth - 100, 130), new Vector2(0.5f, 0));
            row.Active = false;
            itemPlayers.Add(row);
        }

        close = DialogParts.CloseButton(panel);
        Active = false;
    }

    /// <param name="lPlayers">The seats that hold a player, in seat order.</param>
    /// <param name="OnPlayerRemove">Called with the chosen player's user id.</param>
    public void Init(IEnumerable<LPlayerController> lPlayers, Action<string> OnPlayerRemove)
    {
        foreach (var row in itemPlayers)
            row.Clear();
        foreach (var seat in lPlayers)
        {
            if ((uint)seat.Position >= (uint)itemPlayers.Count)
                continue;
            string? userId = seat.UserId;
            itemPlayers[seat.Position].SetPlayer(seat.Name, seat.IsPlaying && !string.IsNullOrEmpty(userId), () =>
            {
                Hide();
                OnPlayerRemove(userId!);
            });
        }

        SetAsLastSibling();
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop);
        Active = true;
    }

    public void Hide() => Active = false;

    protected override void OnEnable() => close.OnClick += OnClose;

    protected override void OnDisable() => close.OnClick -= OnClose;

    private void OnClose()
    {
        DialogParts.ClickSound();
        Hide();
    }
}
