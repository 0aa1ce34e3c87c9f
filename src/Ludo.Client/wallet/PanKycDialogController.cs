/*
 * Collects a name and PAN, submits them and shows how the check stands. Each time the dialog is
 * shown it asks the server for the stored data, and the reply to that request and the reply to a
 * submission both go through OnGetKycDataSuccess, which picks the state of the whole form. Without
 * a status the form stays open for entry; with one the fields are locked and a badge gives the
 * verdict. After a rejection OnResubmit unlocks and empties the form, and the same submit path
 * runs again.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// PAN KYC: the name and number go to the server, which checks them with its provider; the dialog shows what the
/// server holds (number masked) and its verdict, and offers a resubmission after a rejection.
/// </summary>
public sealed partial class PanKycDialogController : CoinsOutDialog
{
    public const string MESSAGE_INVALID = "Invalid PAN No.!";
    public const string MESSAGE_FILL = "Please fill the details!";
    public const string MESSAGE_DATA_ERROR = "Some Error Occurred!";
    public const string MESSAGE_SUBMIT_ERROR = "Something went wrong!";
    public const string LOADER_UPLOADING = "Uploading Data!";
    public const string VERIFIED = "Verified Successfully!";
    public const string PENDING = "Verification Pending!";
    public const string FAILED = "Verification Failed!";

    private readonly ICoinsOutServices services;

#pragma warning disable IDE1006 // the design's name
    /// <summary>
    /// The request body of a submission. Shown replaces it and OnSubmit fills it just before
    /// sending, so values set in between for user, name or number are overwritten.
    /// </summary>
    public KycModel kycModel = new();
#pragma warning restore IDE1006

    public PanKycDialogController(ICoinsOutServices services)
        : base("PanKycDialog", 1500)
    {
        this.services = services;
        TxtTitle.Content = "PAN KYC";
        TxtHeaderNote = Line("TxtHeaderNote", "Enter your name and PAN exactly as printed on the card.", 190, 34, LobbyStyle.TextDim);
        InputPanName = KycWidgets.Field(Panel, "InputPanName", "Name on PAN", 280);
        InputPanNo = KycWidgets.Field(Panel, "InputPanNo", "PAN number (ABCDE1234F)", 430);
        InputPanNo.CharacterLimit = 20;
        ImgPanCard = Panel.Add(new Image("ImgPanCard") { Color = Color.FromHex(0x2E2380), CornerRadius = 24 });
        ImgPanCard.Place(new Vector2(0.5f, 0), new Vector2(0, 590), new Vector2(880, 200), new Vector2(0.5f, 0));
        BtnUploadPanCard = LobbyWidgets.TextButton(Panel, "BtnUploadPanCard", "Upload PAN card", Color.FromHex(0x3A2E8C), 480, 100, 38);
        BtnUploadPanCard.Place(new Vector2(0.5f, 0), new Vector2(0, 640), new Vector2(480, 100), new Vector2(0.5f, 0));
        BtnCancelPanCard = LobbyWidgets.TextButton(Panel, "BtnCancelPanCard", "Remove", Color.FromHex(0x8C2E3A), 200, 80, 34);
        BtnCancelPanCard.Place(new Vector2(0.5f, 0), new Vector2(340, 600), new Vector2(200, 80), new Vector2(0.5f, 0));
        BtnCancelPanCard.SetActive(false);
        // This line and the two below it sit on the card image, which spans 590 to 790: they start
        // at 610, 665 and 720.
        TxtPanName = Line("TxtPanName", string.Empty, 610, 38, LobbyStyle.Text);
        TxtPanNo = Line("TxtPanNo", string.Empty, 665, 38, LobbyStyle.Text);
        TxtPanRemark = Line("TxtPanRemark", string.Empty, 720, 32, Color.FromHex(0xFF8A80));
        ToggleConsent = Panel.Add(new Toggle("ToggleConsent") { Color = Color.FromHex(0x120D33), CornerRadius = 20 });
        ToggleConsent.Place(new Vector2(0, 0), new Vector2(60, 830), new Vector2(70, 70));
        var tick = ToggleConsent.Add(new Image("On") { Color = LobbyStyle.Gold, CornerRadius = 14, RaycastTarget = false });
        // An inset of 12 on each side leaves a 46-unit mark in the 70-unit box. The mark takes no
        // raycasts, so a tap on it reaches the toggle.
        tick.StretchToParent(12, 12, 12, 12);
        ToggleConsent.Graphic = tick;
        ToggleConsent.IsOn = true;
        var consent = LobbyWidgets.Label(ToggleConsent, "Label", "I agree that my PAN is checked for withdrawals.", 32, LobbyStyle.TextDim);
        consent.Place(new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(780, 70), new Vector2(0, 0.5f));
        ImgStatus = Panel.Add(new Image("ImgStatus") { Color = Color.White, PreserveAspect = true });
        ImgStatus.Place(new Vector2(0.5f, 0), new Vector2(-330, 940), new Vector2(110, 110), new Vector2(0.5f, 0));
        TxtStatus = Line("TxtStatus", string.Empty, 960, 46, LobbyStyle.Text);
        TxtNotice = Line("TxtNotice", string.Empty, 1070, 32, LobbyStyle.TextDim);
        BtnSubmit = LobbyWidgets.TextButton(Panel, "BtnSubmit", "Submit", DialogStyle.Confirm, 480, 120);
        BtnSubmit.Place(new Vector2(0.5f, 0), new Vector2(0, 1160), new Vector2(480, 120), new Vector2(0.5f, 0));
        BtnResubmit = LobbyWidgets.TextButton(Panel, "BtnResubmit", "Resubmit", Color.FromHex(0x3A2E8C), 480, 120);
        // Resubmit takes exactly the place of Submit, so the two must not be active together: a
        // reply with a status hides Submit before a rejection shows Resubmit, and OnResubmit swaps
        // them back.
        BtnResubmit.Place(new Vector2(0.5f, 0), new Vector2(0, 1160), new Vector2(480, 120), new Vector2(0.5f, 0));
        Spinner = KycWidgets.Spinner(Panel, 1310);
        // No verdict is known until the server replies, so the badge starts hidden.
        ShowBadge(false);
        BtnResubmit.SetActive(false);
        Built();
    }

    public Text TxtHeaderNote { get; }
    public InputField InputPanName { get; }
    public InputField InputPanNo { get; }
    public Image ImgPanCard { get; }
    public Button BtnUploadPanCard { get; }
    public Button BtnCancelPanCard { get; }
    public Text TxtPanName { get; }
    public Text TxtPanNo { get; }
    public Text TxtPanRemark { get; }
    public Toggle ToggleConsent { get; }
    public Image ImgStatus { get; }
    public Text TxtStatus { get; }
    public Text TxtNotice { get; }
    public Button BtnSubmit { get; }
    public Button BtnResubmit { get; }
    public Text Spinner { get; }

    /// <summary>The badge picture shown for the status ("KycStatus/icon_verified" and the like); empty while hidden.</summary>
    public string StatusPicture { get; private set; } = string.Empty;

    /// <summary>A PAN somewhere in the text: five letters, four digits and a letter, in any letter case.</summary>
    public static bool IsValidPan(string? text) => PanPattern().IsMatch(text ?? string.Empty);

    public void InitDialog() => OpenWithPop();

    public void HideDialog()
    {
        // Emptied on the way out so that the name and number do not stay in the fields after
        // closing.
        ClearFields();
        CloseWithPop();
    }

    protected override void Shown()
    {
        SetAsLastSibling();
        // Submit stays disabled until OnPanEdited has accepted a number.
        BtnSubmit.Interactable = false;
        kycModel = new KycModel();
        BtnBack.OnClick += OnClose;
        BtnSubmit.OnClick += OnSubmit;
        BtnResubmit.OnClick += OnResubmit;
        InputPanNo.OnValueChanged += OnPanChanged;
        InputPanNo.OnEndEdit += OnPanEdited;
        // The handlers are in place before the request goes out. A failed request only shows a
        // toast and leaves the form as it stands.
        services.KycDataApi(OnGetKycDataSuccess, _ => ApplicationManager.Instance?.ShowToast(MESSAGE_DATA_ERROR));
    }

    protected override void Hidden()
    {
        BtnBack.OnClick -= OnClose;
        BtnSubmit.OnClick -= OnSubmit;
        BtnResubmit.OnClick -= OnResubmit;
        InputPanNo.OnValueChanged -= OnPanChanged;
        InputPanNo.OnEndEdit -= OnPanEdited;
    }

    /// <summary>Shows what the server holds: the form for a first submission, else the data and the verdict.</summary>
    public void OnGetKycDataSuccess(RpcResponseModel reply)
    {
        // A refusal changes nothing in the form, so after a refused submission the typed name and
        // number are still there to correct.
        if (!reply.Status)
        {
            ApplicationManager.Instance?.ShowToast(reply.Message ?? string.Empty);
            return;
        }
        // Data that can't be read as a KycModel is replaced by a new one, so the code below has an
        // object to read from.
        var kyc = WireJson.TryConvert<KycModel>(reply.Data, out var read) ? read : new KycModel();
        BtnResubmit.SetActive(false);
        ShowBadge(false);
        TxtNotice.Content = kyc.Msg ?? string.Empty;
        // No status means nothing has been submitted yet: the note and consent are shown, and the
        // method ends before the fields are locked.
        if (Extensions.IsNullOrEmpty(kyc.KycStatus))
        {
            TxtHeaderNote.SetActive(true);
            ToggleConsent.SetActive(true);
            return;
        }
        BtnUploadPanCard.SetActive(false);
        BtnCancelPanCard.SetActive(false);
        ImgPanCard.SetActive(true);
        TxtPanName.Content = kyc.PanName ?? string.Empty;
        TxtPanNo.Content = kyc.PanNo ?? string.Empty;
        TxtPanRemark.Content = kyc.PanRemark ?? string.Empty;
        // Set without notifying, because this is the server's text, not typing, and must not run
        // OnPanChanged. Both fields are locked next, since the number may be masked and is not
        // meant to be edited in place.
        InputPanName.SetTextWithoutNotify(kyc.PanName ?? string.Empty);
        InputPanNo.SetTextWithoutNotify(kyc.PanNo ?? string.Empty);
        InputPanName.ReadOnly = InputPanNo.ReadOnly = true;
        BtnSubmit.SetActive(false);
        // Lowercasing lets "Approved" and "APPROVED" take the same branch. With a status outside
        // the three cases the locked data is shown without a badge, as ShowBadge(false) ran above.
        switch (kyc.KycStatus!.ToLowerInvariant())
        {
            case "approved":
                // Records the approval in the stored profile, whose IsKYC flag
                // KycStatusDialogController reads to label its PAN row.
                PreferenceManager.UpdateUserProfile(IsKYC: "true");
                Badge("KycStatus/icon_verified", VERIFIED, LobbyStyle.Live);
                TxtNotice.SetActive(false);
                TxtHeaderNote.SetActive(false);
                ToggleConsent.SetActive(false);
                break;
            case "pending":
                TxtHeaderNote.SetActive(false);
                ToggleConsent.SetActive(false);
                Badge("KycStatus/icon_pending", PENDING, LobbyStyle.Gold);
                // Has to be switched on explicitly, because the other two verdicts and OnResubmit
                // hide the notice, and a resubmission usually comes back through here.
                TxtNotice.SetActive(true);
                break;
            case "rejected":
                TxtHeaderNote.SetActive(false);
                ToggleConsent.SetActive(false);
                Badge("KycStatus/icon_rejected", FAILED, Color.White);
                BtnResubmit.SetActive(true);
                TxtNotice.SetActive(false);
                break;
        }
    }

    private void OnPanChanged(string text)
    {
        var upper = text.ToUpperInvariant();
        // Writes back only when a letter was lowercase, and without notifying, so the handler does
        // not set itself off again: "abcde" becomes "ABCDE" in one pass.
        if (upper != text)
            InputPanNo.SetTextWithoutNotify(upper);
    }

    private void OnPanEdited(string text)
    {
        // Checked when editing ends, not on each keystroke, so a half-typed number does not raise
        // the toast. An edit that ends invalid also disables Submit again.
        var valid = IsValidPan(text);
        if (!valid)
            ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID);
        BtnSubmit.Interactable = valid;
    }

    private void OnSubmit()
    {
        ClickSound();
        // Trimmed before the length test, so a name of spaces counts as empty, and the trimmed
        // values are what is sent.
        var name = InputPanName.Text.Trim();
        var pan = InputPanNo.Text.Trim();
        if (name.Length == 0 || pan.Length == 0)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_FILL);
            return;
        }
        ApplicationDialogManager.Instance?.ShowLoader(LOADER_UPLOADING);
        Spinner.SetActive(true);
        var profile = PreferenceManager.GetUserProfile();
        kycModel.UserId = profile?.UserId;
        kycModel.Guid = profile?.Guid;
        kycModel.PanName = name;
        kycModel.PanNo = pan;
        // Both outcomes must take down the loader and spinner first, or the dialog would stay
        // covered. A reply is then handled like the stored data, so a new status shows at once; a
        // failure keeps the input for another try.
        services.KycApi(reply =>
        {
            HideLoaders();
            OnGetKycDataSuccess(reply);
        }, _ =>
        {
            HideLoaders();
            ApplicationManager.Instance?.ShowToast(MESSAGE_SUBMIT_ERROR);
        }, kycModel);
    }

    private void OnResubmit()
    {
        ClickSound();
        // Undoes the lock set by OnGetKycDataSuccess. The fields are then emptied, because they
        // hold the server's copy of the number, and the player has to type it in full.
        InputPanName.ReadOnly = InputPanNo.ReadOnly = false;
        ClearFields();
        ShowBadge(false);
        TxtNotice.SetActive(false);
        BtnResubmit.SetActive(false);
        BtnSubmit.SetActive(true);
    }

    private void OnClose()
    {
        ClickSound();
        HideDialog();
    }

    private void HideLoaders()
    {
        ApplicationDialogManager.Instance?.HideLoader();
        Spinner.SetActive(false);
    }

    private void ClearFields()
    {
        InputPanName.SetTextWithoutNotify(string.Empty);
        InputPanNo.SetTextWithoutNotify(string.Empty);
        TxtPanName.Content = TxtPanNo.Content = TxtPanRemark.Content = string.Empty;
    }

    private void Badge(string picture, string text, Color color)
    {
        StatusPicture = picture;
        ImgStatus.Texture = LobbyWidgets.Picture(this, picture);
        TxtStatus.Content = text;
        TxtStatus.Color = color;
        ShowBadge(true);
    }

    private void ShowBadge(bool shown)
    {
        if (!shown)
            StatusPicture = string.Empty;
        // The image needs a picture as well as the flag: if none was loaded, the status text
        // appears alone instead of beside a blank white square. Badge therefore sets the texture
        // before it calls this method.
        ImgStatus.SetActive(shown && ImgStatus.Texture is not null);
        TxtStatus.SetActive(shown);
    }

    private Text Line(string name, string text, float y, float size, Color color)
    {
        var line = LobbyWidgets.Label(Panel, name, text, size, color, TextAlign.Center);
        // The box is 20 units taller than the font size, so the 46-unit status line gets a height
        // of 66.
        line.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(880, size + 20), new Vector2(0.5f, 0));
        return line;
    }

    /// <summary>
    /// "ABCDE1234F" and "abcde1234f" match; "ABCD1234F" does not, being one letter short before the
    /// digits. The pattern has no anchors, so text around a match is allowed.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z]{5}\d{4}[A-Za-z]{1}", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PanPattern();
}
