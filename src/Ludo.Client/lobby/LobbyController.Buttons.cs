/*
 * Connects the lobby's tiles and buttons to what they do. OnEnable calls WireButtons and OnDisable
 * calls UnwireButtons, so the handlers live only while the lobby is active. OnGameSelect,
 * OnClickPrivate and OnOneGotiSelect pass through PassesOnlineGating before a set-up dialog opens;
 * other handlers run only the checks they need. Most dialogs are opened by key through
 * LobbyDialogs. Checks on the player read the stored profile first and fall back to the shared
 * userProfile field when nothing is stored.
 */
using Ludo.Client.App;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Models;

namespace Ludo.Client.Lobby;

// The buttons: what each does, the guest question and the online gating.
public sealed partial class LobbyController
{
    /// <summary>
    /// Collects the hook-ups made by Wire, so that UnwireButtons can drop them together without
    /// naming each button again.
    /// </summary>
    private readonly DialogWiring wired = new();

    private void WireButtons()
    {
        // Clearing first keeps a repeated call from leaving two handlers on one button, which
        // would run its action twice per tap.
        UnwireButtons();
        Wire(BtnClassic, () => OnGameSelect(GameMode.CLASSIC), click: true);
        Wire(BtnPlayTimer, () => OnGameSelect(GameMode.CLASSICFIXTIME), click: true);
        Wire(BtnTurbo, () => OnGameSelect(GameMode.TURBO), click: true);
        Wire(BtnPlayPrivateGame, OnClickPrivate, click: true);
        Wire(BtnPlayTournament, () => LobbyDialogs.Open(LobbyDialogs.TournamentList), click: false);
        Wire(BtnOneGoti, () => OnOneGotiSelect(GameMode.QUICK), click: true);
        Wire(Btn16Goti, () => OnOneGotiSelect(GameMode.SHOLOGUTI), click: false);
        Wire(BtnPlayVsComputerGame, OnClickComputer, click: true);
        Wire(BtnPlayOfflineGame, OnClickLocal, click: true);
        Wire(BtnProfile, OnClickProfile, click: true);
        // The status dialog is tried first; PanKyc opens only when TryOpen returns false. Without
        // location permission neither opens, as the check has already shown its own warning.
        Wire(BtnKyc, () =>
        {
            if (IsLocPermissionGranted() && !LobbyDialogs.TryOpen(LobbyDialogs.KycStatus))
                LobbyDialogs.Open(LobbyDialogs.PanKyc);
        }, click: false);
        Wire(BtnAddCoin, OnClickAddCoin, click: false);
        Wire(BtnWithdrawAmount, OnClickWithdraw, click: true);
        Wire(BtnWithdrawHistory, () =>
        {
            if (IsLocPermissionGranted())
                LobbyDialogs.Open(LobbyDialogs.WithdrawHistory);
        }, click: true);
        Wire(BtnNotice, () =>
        {
            // OnNotice drops an answer while this flag is false and clears it after showing one,
            // so it must be raised before the request or a later tap would show nothing.
            Constant.IsShowNotice = true;
            RequestNotice();
        }, click: true);
        Wire(BtnLeaderboard, () => LobbyDialogs.Open(LobbyDialogs.Leaderboard), click: true);
        Wire(BtnSettings, () => LobbyDialogs.Open(LobbyDialogs.Settings), click: true);
        Wire(BtnShare, OnClickShare, click: true);
        // The contact data is read inside the lambda, at the tap, so links stored after wiring are
        // still picked up.
        Wire(BtnWhatsapp, () => device.OpenUrl(PreferenceManager.GetContactUsData().WhatsApp), click: false);
        Wire(BtnYoutube, () => device.OpenUrl(PreferenceManager.GetContactUsData().YouTube), click: false);
        Wire(BtnTelegram, () => device.OpenUrl(PreferenceManager.GetContactUsData().Telegram), click: false);
        Wire(BtnMessanger, () => device.OpenUrl(PreferenceManager.GetContactUsData().Messenger), click: false);
        Wire(BtnInstagram, () => device.OpenUrl(PreferenceManager.GetContactUsData().Instagram), click: false);
    }

    private void Wire(Button button, Action action, bool click) => wired.Button(button, action, click);

    private void UnwireButtons() => wired.Clear();

    private static void ClickSound() => DialogParts.ClickSound();

    /// <summary>The classic, timer and turbo tiles: the online gating, then the set-up dialog for that mode.</summary>
    public void OnGameSelect(GameMode mode)
    {
        if (PassesOnlineGating())
            OnlineSettings.InitDialog(mode);
    }

    private void OnClickPrivate()
    {
        if (PassesOnlineGating())
            LobbyDialogs.Open(LobbyDialogs.PrivateGameSettings);
    }

    /// <summary>The vs-computer tile: the local set-up dialog registered by the table's set-up.</summary>
    public void OnClickComputer() => LobbyDialogs.Open(LobbyDialogs.VsComputerSettings);

    /// <summary>The pass-and-play tile.</summary>
    public void OnClickLocal() => LobbyDialogs.Open(LobbyDialogs.PassAndPlaySettings);

    /// <summary>The one-goti and sixteen-pawn tiles: the online gating, then the one-goti set-up on that mode.</summary>
    public void OnOneGotiSelect(GameMode mode)
    {
        if (PassesOnlineGating())
            OneGotiSettings.InitDialog(mode);
    }

    /// <summary>The checks before any online table, first failing one wins; false when one failed (and said so).</summary>
    public bool PassesOnlineGating()
    {
        // Comes first and shows its own dialog, so there is no toast here. A player without
        // permission and without internet sees only the location warning.
        if (!IsLocPermissionGranted())
            return false;
        // May be null; the checks below then still refuse, only without a message.
        var toast = ApplicationManager.Instance;
        if (!services.IsInternetReachable)
        {
            toast?.ShowToast(MESSAGE_INTERNET);
            return false;
        }
        // IsGuestUser opens the sign-in question itself, so this branch adds no toast.
        if (IsGuestUser())
            return false;
        if (!device.IsHandheld)
        {
            toast?.ShowToast(MESSAGE_HANDHELD_ONLY);
            return false;
        }
        if (device.IsRooted)
        {
            toast?.ShowToast(MESSAGE_ROOTED);
            return false;
        }
        if (!device.IsSandboxed)
        {
            toast?.ShowToast(MESSAGE_ANDROID_ONLY);
            return false;
        }
        return true;
    }

    /// <summary>A guest is asked to sign in first; true means the caller stops.</summary>
    public bool IsGuestUser()
    {
        if ((PreferenceManager.GetUserProfile() ?? userProfile).userType != UserType.Guest)
            return false;
        // The question does not hold up the caller: true is returned while the dialog is still
        // open. "Yes" loads the login scene, "No" has no callback, and in neither case is the
        // refused action resumed.
        ApplicationDialogManager.Instance?.ShowConfirmationDialog(MESSAGE_GUEST_TITLE, MESSAGE_GUEST, "Yes", "No",
            () => ApplicationManager.Instance?.LoadScene(Constant.SCENE_LOGIN), null);
        return true;
    }

    private void OnClickProfile()
    {
        if (!services.IsInternetReachable)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INTERNET);
            return;
        }
        if (IsGuestUser())
            return;
        LobbyDialogs.Open(LobbyDialogs.Profile);
    }

    private void OnClickAddCoin()
    {
        if (!IsLocPermissionGranted())
            return;
        // The switch travels with the contact data. When it is off the tap is only logged and the
        // balance is not requested.
        if (!PreferenceManager.GetContactUsData().IsActive)
        {
            AppLog.Write(nameof(LobbyController), "the shop is switched off in the server settings");
            return;
        }
        // The button is wired with click: false, so the sound is played here, after both checks
        // have passed.
        ClickSound();
        services.GetUserCoinBalance(() =>
        {
            // The dialogs wait for the balance answer, so the header is brought up to date before
            // one covers it.
            RefreshCoins();
            // Without a mobile number the shop opening is handed to the verification dialog as its
            // argument, instead of being run here.
            if (HasVerifiedMobile())
                LobbyDialogs.Open(LobbyDialogs.Shop);
            else
                LobbyDialogs.Open(LobbyDialogs.MobileVerification, (Action)(() => LobbyDialogs.Open(LobbyDialogs.Shop)));
        });
    }

    private void OnClickWithdraw()
    {
        if (!IsLocPermissionGranted())
            return;
        services.GetUserCoinBalance(() =>
        {
            RefreshCoins();
            // A local function, so IsKYC is read when it runs and not at the tap. If it is passed
            // on to the verification dialog, a profile stored in the meantime decides between
            // Withdraw and PanKyc.
            void Choose() => LobbyDialogs.Open((PreferenceManager.GetUserProfile() ?? userProfile).IsKYC ? LobbyDialogs.Withdraw : LobbyDialogs.PanKyc);
            if (HasVerifiedMobile())
                Choose();
            else
                LobbyDialogs.Open(LobbyDialogs.MobileVerification, (Action)Choose);
        });
    }

    /// <summary>
    /// Verified means here that the profile holds a mobile number; null and empty both count as
    /// missing.
    /// </summary>
    private bool HasVerifiedMobile() => !Extensions.IsNullOrEmpty((PreferenceManager.GetUserProfile() ?? userProfile).MobNo);

    /// <summary>The invitation text: the share link, a space and the player's referral code.</summary>
    public static string InvitationText(ContactModel contact, UserProfileModel profile) =>
        (contact.ShareLink ?? string.Empty) + " " + (profile.RefferCode ?? string.Empty);

    private void OnClickShare()
    {
        if (!services.IsInternetReachable)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INTERNET);
            return;
        }
        var contact = PreferenceManager.GetContactUsData();
        // InvitationText puts an empty string for a missing part but keeps the space: no link and
        // the code AB12 give " AB12". A false result from Share is only logged.
        if (device.Share(contact.BrandName ?? string.Empty, InvitationText(contact, PreferenceManager.GetUserProfile() ?? userProfile)))
            ApplicationManager.Instance?.ShowToast(MESSAGE_SHARED);
        else
            AppLog.Write(nameof(LobbyController), "nothing took the invitation");
    }
}
