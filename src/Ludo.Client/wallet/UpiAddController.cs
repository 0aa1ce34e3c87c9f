/*
 * Collects a UPI address and sends it with the player's ids to the payout service. When an edit
 * ends, OnEdited runs IsValid and writes back the address without spaces, or toasts and empties
 * the field; OnProceed itself checks only for empty text before it sends the request. Shown
 * attaches both handlers and Hidden detaches them, and the two lists must stay in step. The
 * service's answer goes to OnReply.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>Adds a UPI address as a payout account: the form is checked here, the address by the server's provider.</summary>
public sealed partial class UpiAddController : PayoutAccountDialog
{
    public const string MESSAGE_INVALID = "Invalid UPI No!";
    public const string MESSAGE_EMPTY = "Please enter UPI No!";

    private readonly ICoinsOutServices services;

    public UpiAddController(ICoinsOutServices services)
        : base("UpiAddDialog", 720, 560)
    {
        this.services = services;
        TxtTitle.Content = "Add UPI";
        InputUpi = KycWidgets.Field(Panel, "InputUpi", "yourname@bank", 200);
        BtnProceed = LobbyWidgets.TextButton(Panel, "BtnProceed", "Proceed", DialogStyle.Confirm, 480, 120);
        BtnProceed.Place(new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(480, 120), new Vector2(0.5f, 0));
        Built();
    }

    public InputField InputUpi { get; }

    public Button BtnProceed { get; }

    protected override void ClearFields() => InputUpi.SetTextWithoutNotify(string.Empty);

    /// <summary>The address with its spaces removed, when it has the form name@handle.</summary>
    public static bool IsValid(string? text, out string address)
    {
        // Inner spaces go as well as outer ones, so "name @ bank" becomes "name@bank". Null
        // becomes empty text, which the pattern refuses. The address is set even when the result
        // is false.
        address = string.Concat((text ?? string.Empty).Trim().Where(c => !char.IsWhiteSpace(c)));
        return UpiPattern().IsMatch(address);
    }

    protected override void Shown()
    {
        base.Shown();
        BtnProceed.OnClick += OnProceed;
        InputUpi.OnEndEdit += OnEdited;
    }

    protected override void Hidden()
    {
        base.Hidden();
        // If this stayed attached, the next showing would add OnProceed a second time and one
        // click would send two requests.
        BtnProceed.OnClick -= OnProceed;
        InputUpi.OnEndEdit -= OnEdited;
    }

    private void OnEdited(string text)
    {
        if (IsValid(text, out var address))
        {
            InputUpi.SetTextWithoutNotify(address);
            return;
        }
        ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID);
        InputUpi.SetTextWithoutNotify(string.Empty);
    }

    private void OnProceed()
    {
        ClickSound();
        var address = InputUpi.Text.Trim();
        if (address.Length == 0)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_EMPTY);
            return;
        }
        var profile = PreferenceManager.GetUserProfile();
        Spinner.SetActive(true);
        services.UpiVerificationApi(OnReply, _ => { }, new UpiRequest { userId = profile?.UserId, guid = profile?.Guid, name = profile?.Name, vpa = address });
    }

    /// <summary>
    /// Needs at least one word character, dot or hyphen on each side of a single @: "a@b" passes,
    /// "a@" and "a@b@c" do not.
    /// </summary>
    [GeneratedRegex(@"^[\w.-]+@[\w.-]+$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex UpiPattern();
}
