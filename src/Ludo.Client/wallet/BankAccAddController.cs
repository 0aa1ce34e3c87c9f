/*
 * Collects a holder name, an account number typed twice and an IFSC code, then sends them to the
 * server for verification with the player's ids. The base dialog calls Shown and Hidden, which
 * attach and detach the field and button handlers around each showing. While the player types, the
 * handlers rewrite the fields in cleaned form, and OnProceed cleans and checks the values again
 * before it sends the request. The answer goes to the inherited OnReply. The form builders in
 * KycWidgets place controls by their distance from the top of the panel.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>Adds a bank account as a payout account; the server's provider checks the holder's name by a penny drop.</summary>
public sealed partial class BankAccAddController : PayoutAccountDialog
{
    public const string MESSAGE_INVALID_IFSC = "Invalid Ifsc code!";
    public const string MESSAGE_MANDATORY = "All fields are mandatory!";
    public const string MESSAGE_MISMATCH = "Account No mismatch!";

    private readonly ICoinsOutServices services;

    public BankAccAddController(ICoinsOutServices services)
        : base("BankAccAddDialog", 1120, 980)
    {
        this.services = services;
        TxtTitle.Content = "Add Bank Account";
        InputHolderName = KycWidgets.Field(Panel, "InputHolderName", "Account holder's name", 200);
        InputAccountNo = KycWidgets.Field(Panel, "InputAccountNo", "Account number", 350);
        InputConfirmAccountNo = KycWidgets.Field(Panel, "InputConfirmAccountNo", "Confirm account number", 500);
        InputIfsc = KycWidgets.Field(Panel, "InputIfsc", "IFSC code", 650);
        InputAccountNo.ContentType = ContentType.IntegerNumber;
        InputConfirmAccountNo.ContentType = ContentType.IntegerNumber;
        BtnProceed = LobbyWidgets.TextButton(Panel, "BtnProceed", "Proceed", DialogStyle.Confirm, 480, 120);
        BtnProceed.Place(new Vector2(0.5f, 0), new Vector2(0, 830), new Vector2(480, 120), new Vector2(0.5f, 0));
        // Must stay last: until it runs, the base skips Shown and Hidden, which would otherwise
        // touch controls that are still null.
        Built();
    }

    public InputField InputHolderName { get; }
    public InputField InputAccountNo { get; }
    public InputField InputConfirmAccountNo { get; }
    public InputField InputIfsc { get; }
    public Button BtnProceed { get; }
    protected override void ClearFields()
    {
        // Emptied without notifying, so no change handler runs for a reset.
        foreach (var field in new[] { InputHolderName, InputAccountNo, InputConfirmAccountNo, InputIfsc })
            field.SetTextWithoutNotify(string.Empty);
    }

    public static bool IsValidIfsc(string? text, out string ifsc)
    {
        // The out value is set even when the check fails, and null becomes an empty text, which
        // does not match. For example " abcd0ef1234 " becomes "ABCD0EF1234" and passes, while
        // "ABCD1EF1234" fails on its fifth character.
        ifsc = (text ?? string.Empty).Trim().ToUpperInvariant();
        return IfscPattern().IsMatch(ifsc);
    }

    protected override void Shown()
    {
        base.Shown();
        // Each handler added here needs its counterpart in Hidden; one left attached would run
        // twice after the dialog is reopened.
        BtnProceed.OnClick += OnProceed;
        InputAccountNo.OnValueChanged += OnAccountChanged;
        InputConfirmAccountNo.OnValueChanged += OnConfirmChanged;
        InputIfsc.OnEndEdit += OnIfscEdited;
    }

    protected override void Hidden()
    {
        base.Hidden();
        BtnProceed.OnClick -= OnProceed;
        InputAccountNo.OnValueChanged -= OnAccountChanged;
        InputConfirmAccountNo.OnValueChanged -= OnConfirmChanged;
        InputIfsc.OnEndEdit -= OnIfscEdited;
    }

    /// <summary>
    /// Removes whitespace inside the number as well as around it, so a pasted "1234 5678" becomes
    /// "12345678".
    /// </summary>
    private static string NoSpaces(string text) => string.Concat(text.Trim().Where(c => !char.IsWhiteSpace(c)));

    /// <summary>
    /// Writing back without notifying keeps this handler from triggering itself.
    /// </summary>
    private void OnAccountChanged(string text) => InputAccountNo.SetTextWithoutNotify(NoSpaces(text));

    private void OnConfirmChanged(string text) => InputConfirmAccountNo.SetTextWithoutNotify(NoSpaces(text));

    private void OnIfscEdited(string text)
    {
        // A valid code is put back in its trimmed upper-case form; anything else, a blank field
        // included, is cleared after the toast.
        if (IsValidIfsc(text, out var ifsc))
        {
            InputIfsc.SetTextWithoutNotify(ifsc);
            return;
        }
        ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID_IFSC);
        InputIfsc.SetTextWithoutNotify(string.Empty);
    }

    private void OnProceed()
    {
        ClickSound();
        var holder = InputHolderName.Text.Trim();
        var account = NoSpaces(InputAccountNo.Text);
        var confirm = NoSpaces(InputConfirmAccountNo.Text);
        var ifsc = InputIfsc.Text.Trim();
        // Emptiness is tested before equality, so a missing confirmation gets the mandatory
        // message and not the mismatch one.
        if (holder.Length == 0 || account.Length == 0 || confirm.Length == 0 || ifsc.Length == 0)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_MANDATORY);
            return;
        }
        // Compared as text, not as numbers, so leading zeros count: "0123" and "123" do not match.
        if (account != confirm)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_MISMATCH);
            return;
        }
        var profile = PreferenceManager.GetUserProfile();
        Spinner.SetActive(true);
        // Without a stored profile the three identity fields go out as null.
        services.BankAccountVerificationApi(OnReply, _ => { }, new BvRequest
        {
            userId = profile?.UserId,
            guid = profile?.Guid,
            phone = profile?.MobNo,
            name = holder,
            accountNo = account,
            ifscCode = ifsc,
        });
    }

    /// <summary>
    /// Eleven characters: four letters, a zero, then six letters or digits. The anchors reject
    /// longer texts that merely contain a code.
    /// </summary>
    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex IfscPattern();
}

/// <summary>Builders the KYC and payout-account forms share.</summary>
internal static class KycWidgets
{
    public static InputField Field(View parent, string name, string placeholder, float y)
    {
        var field = parent.Add(new InputField(name)
        {
            Color = Ludo.Engine.Platform.Color.FromHex(0x120D33),
            CornerRadius = 30,
            OutlineColor = LobbyStyle.Gold,
            OutlineThickness = 3,
            CharacterLimit = 64,
            Placeholder = placeholder,
            FontSize = 44,
            TextColor = Ludo.Engine.Platform.Color.White,
        });
        // The fields are 120 high, so forms that step y by 150 keep a gap of 30 between them.
        field.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(880, 120), new Vector2(0.5f, 0));
        return field;
    }

    /// <summary>The dialog's own waiting sign, shown while its request is out.</summary>
    public static Text Spinner(View parent, float y)
    {
        var spinner = LobbyWidgets.Label(parent, "Spinner", "Please wait...", 36, LobbyStyle.TextDim, TextAlign.Center);
        spinner.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(880, 60), new Vector2(0.5f, 0));
        // Starts hidden; the dialog switches it on when it sends its request.
        spinner.SetActive(false);
        return spinner;
    }
}
