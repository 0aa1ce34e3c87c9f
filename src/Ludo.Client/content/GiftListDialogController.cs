/*
 * Builds one row per stored gift, each with a claim button, and sends a claim once the player
 * passes the checks. populateList rebuilds the rows and the claims list together, and Bind wires
 * the buttons from that list. A press runs OnClickClaim, which checks KYC and then coins before
 * ClaimGift passes the request to the content services. Nothing here changes the coin balance or
 * removes the claimed row.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

#pragma warning disable IDE1006 // the design's names

/// <summary>
/// Gifts the player can take for coins, as the lobby last stored them. A claim needs verified KYC (the PAN dialog opens
/// instead) and enough coins; the server books it and answers with the new balance.
/// </summary>
public sealed class GiftListDialogController : ContentDialog
{
    public const string MESSAGE_INSUFFICIENT = "Insufficient Balance!";
    private const float ItemHeight = 200;

    private readonly IContentServices services;
    private readonly VerticalLayoutGroup list;
    private readonly Text txtNoData;
    /// <summary>
    /// Pairs each row's button with its action, in row order; Bind wires just what is listed here,
    /// so it must be rebuilt whenever the rows are.
    /// </summary>
    private readonly List<(Button Button, Action Action)> claims = [];

    public GiftListDialogController(IContentServices services)
        : base("GiftListDialog", 1500)
    {
        this.services = services;
        TxtTitle.Content = "Gifts";
        list = ScrollList("Gifts", 180, 40);
        txtNoData = EmptyText(300);
        populateList(PreferenceManager.GetGiftList<GiftModel>());
    }

    public IReadOnlyList<(Button Button, Action Action)> Items => claims;

    public void InitDialog()
    {
        populateList(PreferenceManager.GetGiftList<GiftModel>());
        SlideIn();
    }

    public void populateList(List<GiftModel> gifts)
    {
        // The old buttons are unbound while they still exist; after that their rows are destroyed
        // and their pairs dropped, so a later Bind cannot reach a destroyed button.
        Unbind();
        list.DestroyChildren();
        claims.Clear();
        foreach (var gift in gifts)
        {
            var item = list.Add(new Image("ItemGift") { Color = Color.FromHex(0x120D33), CornerRadius = 30 });
            item.SizeDelta = new Vector2(920, ItemHeight);
            item.PreferredHeight = ItemHeight;
            var picture = item.Add(new Image("ImgGift") { PreserveAspect = true, RaycastTarget = false });
            picture.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(160, 160), new Vector2(0, 0.5f));
            if (!Extensions.IsNullOrEmpty(gift.Pic))
                ApplicationManager.Instance?.GetImageFromURL(gift.Pic, picture);
            LobbyWidgets.Label(item, "TxtName", gift.Name ?? string.Empty, 42, Color.White)
                .Place(new Vector2(0, 0), new Vector2(200, 30), new Vector2(420, 70));
            LobbyWidgets.Label(item, "TxtCost", gift.Cost ?? string.Empty, 38, LobbyStyle.Gold)
                .Place(new Vector2(0, 0), new Vector2(200, 105), new Vector2(420, 60));
            var claim = LobbyWidgets.TextButton(item, "BtnClaim", "Claim", LobbyStyle.GoldDeep, 240, 100, 40);
            claim.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(240, 100), new Vector2(1, 0.5f));
            var chosen = gift;
            claims.Add((claim, () => OnClickClaim(chosen)));
        }
        txtNoData.SetActive(gifts.Count == 0);
        // Rows built while the dialog is showing need wiring at once, since the Unbind above
        // removed the earlier handlers.
        if (Active)
            Bind();
    }

    protected override void Bind()
    {
        // OnClickClaim plays the click sound itself, hence click: false.
        foreach (var (button, action) in claims)
            Wiring.Button(button, action, click: false);
    }

    private void OnClickClaim(GiftModel gift)
    {
        ClickSound();
        var profile = PreferenceManager.GetUserProfile() ?? new Ludo.Wire.Models.UserProfileModel();
        if (!profile.IsKYC)
        {
            LobbyDialogs.Open(LobbyDialogs.PanKyc);
            return;
        }
        // A cost that is missing or not a plain whole number, such as "1,000", fails to parse and
        // ends in the insufficient balance message. A cost of "500" passes with exactly 500 coins.
        if (long.TryParse(gift.Cost, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost) && profile.Coins >= cost)
            ClaimGift(gift.Id);
        else
            ApplicationManager.Instance?.ShowToast(MESSAGE_INSUFFICIENT);
    }

    /// <summary>
    /// Does no KYC or coin check of its own; OnClickClaim has done both by the time it calls this.
    /// RpcContentServices makes a new request key for each call, so two calls are two separate
    /// claims.
    /// </summary>
    public void ClaimGift(string? id) => services.ClaimGift(PreferenceManager.GetUserProfile()?.UserId, id);
}
