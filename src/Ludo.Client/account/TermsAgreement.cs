using Ludo.Client.App;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>
/// The two agreement boxes of a game for money: the terms and the age of 18. Every way in that can make an account
/// (OTP login, registration, external sign-in) checks both with the same markers and toasts, and once signed in
/// tells the server, which records the acceptance with the account and asks again of an account without one.
/// </summary>
public static class TermsAgreement
{
    public const string MESSAGE_AGREE_TERMS = "Please agree to the terms and conditions before Registering!";
    public const string MESSAGE_CONFIRM_AGE = "Please confirm your age to be 18 years and above!";

    /// <summary>The warning marker of a check box: its first child.</summary>
    public static View Marker(Toggle toggle) => toggle.GetChild(0);

    /// <summary>True when both are ticked; otherwise the first unticked box shows its marker and its toast.</summary>
    public static bool Check(Toggle terms, Toggle? age)
    {
        return Ticked(terms, MESSAGE_AGREE_TERMS) && (age is null || Ticked(age, MESSAGE_CONFIRM_AGE));
    }

    /// <summary>Reports the acceptance after a sign-in outside fun mode (in fun mode the boxes are not shown).</summary>
    public static void Report(IAccountBackend backend)
    {
        if (!Constant.IsFun)
            backend.AcceptTerms((ok, message) => AppLog.Write(nameof(TermsAgreement), ok ? "terms recorded" : "terms not recorded: " + message));
    }

    /// <summary>A box's change: the click sound, and its marker goes once it is ticked.</summary>
    public static void OnCheckChanged(Toggle toggle, bool isOn)
    {
        AccountWidgets.ClickSound();
        if (isOn)
            Marker(toggle).SetActive(false);
    }

    private static bool Ticked(Toggle toggle, string message)
    {
        Marker(toggle).SetActive(!toggle.IsOn);
        if (!toggle.IsOn)
            ApplicationManager.Instance?.ShowToast(message);
        return toggle.IsOn;
    }
}
