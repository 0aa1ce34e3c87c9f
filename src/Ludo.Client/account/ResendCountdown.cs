using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>
/// The 60-second resend countdown both one-time-password dialogs show: "OTP sent successfully!" with the resend
/// button disabled and counting, then "Did not receive an OTP?" with "Resend OTP" enabled.
/// </summary>
public sealed class ResendCountdown(GameHost host, object owner, Text message, Button resend)
{
    public const string MESSAGE_OTP_SENT = "OTP sent successfully!";
    public const string MESSAGE_NO_OTP = "Did not receive an OTP?";
    public const string LABEL_RESEND = "Resend OTP";
    public const string LABEL_COUNTDOWN = "Resend {0}s";
    public const int Seconds = 60;

    private Coroutine? running;

    public bool IsRunning => running is { IsRunning: true };

    /// <summary>Starts from 60 again, stopping a countdown that runs.</summary>
    public void Start()
    {
        Stop();
        running = host.Scheduler.StartCoroutine(owner, Count(Seconds));
    }

    public void Stop()
    {
        host.Scheduler.StopCoroutine(running);
        running = null;
    }

    private IEnumerator Count(int seconds)
    {
        message.Color = AccountStyle.OtpSent;
        message.Content = MESSAGE_OTP_SENT;
        SetResendColor(Color.White);
        resend.Interactable = false;
        var remaining = seconds;
        while (remaining > 0)
        {
            AccountWidgets.SetLabel(resend, string.Format(CultureInfo.InvariantCulture, LABEL_COUNTDOWN, remaining));
            yield return new WaitForSeconds(1);
            remaining--;
        }
        message.Color = AccountStyle.OtpResend;
        SetResendColor(AccountStyle.OtpResend);
        resend.Interactable = true;
        message.Content = MESSAGE_NO_OTP;
        AccountWidgets.SetLabel(resend, LABEL_RESEND);
    }

    private void SetResendColor(Color color)
    {
        if (resend.Label is { } label)
            label.Color = color;
    }
}
