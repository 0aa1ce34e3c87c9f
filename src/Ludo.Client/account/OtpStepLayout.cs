/*
 * Creates the widgets of a one-time-code step on a given dialog and returns them as one record.
 * OtpVerificationDialogController deconstructs that record into its own fields and adds the
 * behaviour, since nothing here is wired to a handler.
 */
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>The widgets of a one-time-code step; sign-in and registration differ only in the title and the action.</summary>
internal sealed record OtpStepLayout(Text Number, InputField Code, Text Message, Button Resend, Button Action, Button Back)
{
    /// <summary>Lays the step out over a dimmed screen on <paramref name="dialog"/>.</summary>
    public static OtpStepLayout Build(View dialog, string title, string actionName, string actionLabel)
    {
        // Added ahead of the panel so that the dimming lies behind it and not over the fields.
        dialog.Add(new Image("Overlay") { Color = AccountStyle.Backdrop with { A = 238 } }).StretchToParent();
        var panel = AccountWidgets.Panel(dialog, "Panel", 470, 980);
        AccountWidgets.Label(panel, "Title", title, 50, 60, AccountStyle.Gold, height: 80);
        var number = AccountWidgets.Label(panel, "TxtNumber", string.Empty, 150, 40, AccountStyle.TextDim, height: 110);
        var code = AccountWidgets.Field(panel, "InputPassword", "Enter OTP", 290, ContentType.Standard, 4, 600);
        var message = AccountWidgets.Label(panel, "TxtMessage", string.Empty, 440, 40, AccountStyle.OtpSent);
        var resend = AccountWidgets.Button(panel, "BtnResend", ResendCountdown.LABEL_RESEND, Color.Transparent, 510, 520, 0, 90, 44);
        resend.OutlineColor = AccountStyle.OtpResend;
        resend.OutlineThickness = 3;
        var action = AccountWidgets.Button(panel, actionName, actionLabel, AccountStyle.Primary, 660, 820);
        var back = AccountWidgets.Button(panel, "BtnBack", "Back", AccountStyle.Secondary, 818, 820, 0, 112, 44);
        // Callers deconstruct by position. Two members are Text and three are Button, so swapping
        // two of the same type would still compile and would attach handlers to the wrong widget.
        return new(number, code, message, resend, action, back);
    }
}
