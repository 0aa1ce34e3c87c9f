/*
 * Collects the current PIN and a new one typed twice, checks them locally and sends the change
 * through the profile backend. InitDialog has to open it, since that empties the fields and
 * decides whether the dialog may be left without a change. OK then runs OnOk, which stops at the
 * first failed check with a toast. A request that is sent closes the dialog only from the
 * backend's callback.
 */
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// Change PIN, from the settings (optional) or forced (mandatory: no close, no outside tap). The current PIN may
/// also be the one-time password Forgot PIN sent; the server decides.
/// </summary>
public sealed class ChangePasswordDialogController : AccountDialog
{
    public const string MESSAGE_ALL_MANDATORY = "All fields are mandatory!";
    public const string MESSAGE_PIN_LENGTH = "Pin must be of 6 characters.!";
    public const string MESSAGE_NO_MATCH = "Password didn't match!";
    public const string MESSAGE_CHANGED = "Password changes successfully!";

    private readonly IProfileBackend backend;

    public ChangePasswordDialogController(IProfileBackend backend)
        : base("ChangePasswordDialogController", 900)
    {
        this.backend = backend;
        TxtTitle.Content = "Change PIN";
        InputCurrentPin = AccountWidgets.Field(Panel, "InputCurrentPin", "Current PIN or OTP", 200, ContentType.Pin, 6);
        InputNewPin = AccountWidgets.Field(Panel, "InputNewPin", "New 6-character PIN", 360, ContentType.Pin, 6);
        InputConfirmPin = AccountWidgets.Field(Panel, "InputConfirmPin", "New PIN again", 520, ContentType.Pin, 6);
        BtnOk = AccountWidgets.Button(Panel, "BtnOk", "OK", AccountStyle.Primary, 700, 820);
    }

    public InputField InputCurrentPin { get; }
    public InputField InputNewPin { get; }
    public InputField InputConfirmPin { get; }
    public Button BtnOk { get; }

    public bool IsMandatory { get; private set; }

    public void InitDialog(bool IsMandatory)
    {
        this.IsMandatory = IsMandatory;
        InputCurrentPin.Text = string.Empty;
        InputNewPin.Text = string.Empty;
        InputConfirmPin.Text = string.Empty;
        // A mandatory change hides the back button and disables the outside tap here; OnBack tests
        // the same flag again, for a call that arrives by another way.
        BtnBack.SetActive(!IsMandatory);
        BtnOutside.Interactable = !IsMandatory;
        SlideIn();
    }

    public void HideDialog() => SlideOut();

    protected override void Attach()
    {
        Wiring.Button(BtnOk, OnOk, click: false);
    }

    protected override void OnBack()
    {
        if (!IsMandatory)
            base.OnBack();
    }

    private void OnOk()
    {
        ClickSound();
        // The empty check comes first so that a blank new PIN gets the all-fields message and not
        // the length one. Each failed check returns before a request is built, leaving the entries
        // in place.
        if (InputCurrentPin.Text.Length == 0 || InputNewPin.Text.Length == 0 || InputConfirmPin.Text.Length == 0)
        {
            Toast(MESSAGE_ALL_MANDATORY);
            return;
        }
        if (InputNewPin.Text.Length != 6)
        {
            Toast(MESSAGE_PIN_LENGTH);
            return;
        }
        // Both sides are trimmed, like the values sent below, so spaces around an entry do not
        // count as a difference.
        if (InputNewPin.Text.Trim() != InputConfirmPin.Text.Trim())
        {
            Toast(MESSAGE_NO_MATCH);
            return;
        }
        var request = new ChangePinReqModel
        {
            UserId = App.PreferenceManager.GetUserProfile()?.UserId?.Trim(),
            CurrentPin = InputCurrentPin.Text.Trim(),
            NewPin = InputNewPin.Text.Trim(),
        };
        // The entries stay on screen until this callback runs, so the player can press OK again if
        // it does not.
        backend.ChangePin(request, _ =>
        {
            Toast(MESSAGE_CHANGED);
            HideDialog();
        });
    }
}
