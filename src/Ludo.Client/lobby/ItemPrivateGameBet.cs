using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Lobby;

/// <summary>One entry fee of the private table dialog: a coin and the fee, gold while it is the chosen one.</summary>
public sealed class ItemPrivateGameBet : Toggle
{
    private readonly Text fee;

    public ItemPrivateGameBet()
        : base("ItemPrivateGameBet")
    {
        Color = Color.FromHex(0x2A2170);
        CornerRadius = 30;
        OutlineColor = Color.FromHex(0xFFFFFF, 40);
        OutlineThickness = 3;
        SizeDelta = new Vector2(270, 120);
        var face = Add(new Image("On") { Color = LobbyStyle.GoldDeep, CornerRadius = 30, RaycastTarget = false });
        face.StretchToParent(5, 5, 5, 5);
        Graphic = face;
        var coin = Add(new Image("Coin") { RaycastTarget = false });
        coin.Texture = LobbyWidgets.Picture(this, LobbyArt.Coin);
        coin.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        fee = LobbyWidgets.Label(this, "TxtBet", string.Empty, 44, LobbyStyle.Text, TextAlign.Center);
        fee.Place(new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(170, 70), new Vector2(0, 0.5f));
    }

    public double Bet { get; private set; }

    public string BetText => fee.Content;

    /// <summary>Shows the item with <paramref name="bet"/> in general decimal form.</summary>
    public void SetData(double bet)
    {
        Bet = bet;
        fee.Content = OnlineSetup.General(bet);
        SetActive(true);
    }
}
