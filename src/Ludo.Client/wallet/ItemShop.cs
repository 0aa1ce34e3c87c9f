using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>One coin plan of the shop: the price, the coins, and the purchase image that turns blue while it is chosen.</summary>
public sealed class ItemShop : Toggle
{
    public ItemShop()
        : base("ItemShop")
    {
        Color = Color.FromHex(0x2A2170);
        CornerRadius = 30;
        OutlineColor = Color.FromHex(0xFFFFFF, 40);
        OutlineThickness = 3;
        SizeDelta = new Vector2(430, 230);
        var face = Add(new Image("On") { Color = Color.FromHex(0x4FA3FF, 60), CornerRadius = 30, RaycastTarget = false });
        face.StretchToParent(5, 5, 5, 5);
        Graphic = face;
        var coin = Add(new Image("Coin") { RaycastTarget = false });
        coin.Texture = LobbyWidgets.Picture(this, LobbyArt.Coin);
        coin.Place(new Vector2(0, 0), new Vector2(28, 26), new Vector2(70, 70));
        TxtCoin = LobbyWidgets.Label(this, "TxtCoin", string.Empty, 52, LobbyStyle.Gold);
        TxtCoin.Place(new Vector2(0, 0), new Vector2(112, 28), new Vector2(300, 70));
        ImgPurchase = Add(new Image("ImgPurchase") { RaycastTarget = false });
        ImgPurchase.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(380, 96), new Vector2(0.5f, 1));
        TxtAmount = LobbyWidgets.Label(ImgPurchase, "TxtAmount", string.Empty, 48, Color.White, TextAlign.Center);
        TxtAmount.StretchToParent();
        ShowChosen(false);
    }

    public Text TxtAmount { get; }

    public Text TxtCoin { get; }

    public Image ImgPurchase { get; }

    public PlanModel Plan { get; private set; } = new();

    /// <summary>The purchase image's picture name: "btn_blue_rect" while chosen, "toggle_uncheck" otherwise.</summary>
    public string PurchaseImage { get; private set; } = WalletArt.ToggleUncheck;

    public void SetData(PlanModel plan)
    {
        Plan = plan;
        // Each item findable by its plan, as a driver of the window looks for it.
        Name = "ItemShop_" + plan.Id;
        TxtAmount.Content = ApplicationManager.GetRupeeSymbol() + plan.Price;
        TxtCoin.Content = plan.Coin ?? string.Empty;
        SetActive(true);
    }

    public void ShowChosen(bool chosen)
    {
        PurchaseImage = chosen ? WalletArt.BtnBlueRect : WalletArt.ToggleUncheck;
        ImgPurchase.Texture = LobbyWidgets.Picture(this, PurchaseImage);
    }
}
