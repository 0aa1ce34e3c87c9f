using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

// Becoming active, going away, the profile display and the connection upkeep.
public sealed partial class LobbyController
{
    /// <summary>
    /// Limits the completion dialog to one showing per activation, since InitProfile runs again on
    /// each profile update; OnEnable resets it.
    /// </summary>
    private bool completionAsked;

    /// <summary>Set while the lobby is active: the hooks added then, removed when it goes away.</summary>
    public bool IsWired { get; private set; }

    protected override void OnEnable()
    {
        // Without a host nothing is hooked and IsWired stays false, so the matching OnDisable has
        // nothing to undo.
        if (Host is not { } host)
            return;
        completionAsked = false;

        if (PreferenceManager.GetTournamentId() is { } tournamentId)
            LobbyDialogs.TryOpen(LobbyDialogs.TournamentList, tournamentId);

        OrganizePlayButtons();
        // Hooked before push messaging and the requests below start, so that answers arriving as
        // events find their handlers.
        Subscribe();
        device.StartPushMessaging();
        // The owner and the name together identify this timer; OnDisable passes the same pair to
        // cancel it.
        host.Scheduler.InvokeRepeating(this, OnlinePlayersTimer, 1, 15, services.GetOnlinePlayers);
        // Has to come before the requests and checks below, which read the user id, user type and
        // lock flags from userProfile.
        InitProfile();

        if (services.IsInternetReachable)
        {
            // Offline mode is left before reconnecting because IsRegisteredOnline is false while
            // it lasts, and the user would not be signed in. With internet but no hub, nothing is
            // asked here; OnHubStateChanged takes over once a connection comes.
            if (services.IsOfflineMode)
            {
                services.LeaveOfflineMode();
                OnReconnectUser();
            }
            else if (services.IsHubConnected)
            {
                RequestNotice();
                services.GetGiftList();
                RequestProfile();
            }
        }

        WireButtons();
        ApplicationDialogManager.Instance?.HideLoader();

        if (!Constant.IsFun && userProfile.IsProfileLock && PreferenceManager.GetBannerList<BannerDataModel>() is { Count: > 0 } banners)
            LobbyDialogs.TryOpen(LobbyDialogs.Banner, banners);

        // Permission is tested here first because UpdateLocation would otherwise show its warning
        // each time the lobby opens.
        if (device.IsLocationPermissionGranted && userProfile.IsProfileLock && !userProfile.IsStateBlocked)
            UpdateLocation();
        IsWired = true;
    }

    /// <summary>
    /// Undoes OnEnable. The timer is cancelled through the current game host when the view has no
    /// host of its own.
    /// </summary>
    protected override void OnDisable()
    {
        if (!IsWired)
            return;
        IsWired = false;
        (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.CancelInvoke(this, OnlinePlayersTimer);
        Unsubscribe();
        device.StopPushMessaging();
        UnwireButtons();
    }

    /// <summary>
    /// Each hook needs its counterpart in Unsubscribe; one left behind would stay on the same
    /// service object and run twice after the next activation.
    /// </summary>
    private void Subscribe()
    {
        device.PushTokenReceived += OnPushToken;
        device.PushMessageReceived += OnPushMessage;
        services.OnlinePlayersReceived += OnOnlinePlayers;
        services.CoinsChanged += RefreshCoins;
        services.ProfileUpdated += RefreshProfile;
        services.ProfileEdited += OnProfileEdited;
        services.BannersReceived += OnBanners;
        services.InternetStateChanged += OnInternetStateChanged;
        services.HubStateChanged += OnHubStateChanged;
        services.ReturnedToForeground += OnReconnectUser;
    }

    private void Unsubscribe()
    {
        device.PushTokenReceived -= OnPushToken;
        device.PushMessageReceived -= OnPushMessage;
        services.OnlinePlayersReceived -= OnOnlinePlayers;
        services.CoinsChanged -= RefreshCoins;
        services.ProfileUpdated -= RefreshProfile;
        services.ProfileEdited -= OnProfileEdited;
        services.BannersReceived -= OnBanners;
        services.InternetStateChanged -= OnInternetStateChanged;
        services.HubStateChanged -= OnHubStateChanged;
        services.ReturnedToForeground -= OnReconnectUser;
    }

    /// <summary>
    /// Tells the kind of account and the mode, not whether a connection exists; callers that need
    /// the hub check it themselves.
    /// </summary>
    private bool IsRegisteredOnline => userProfile.userType == UserType.Registered && !services.IsOfflineMode;

    /// <summary>Shows or hides the game buttons and real-money parts, and orders the tiles as the server says.</summary>
    public void OrganizePlayButtons()
    {
        foreach (var part in new[] { News, Header, BtnWithdrawAmount, BtnWithdrawHistory, Footer, SocialPanel, BannerPanel })
            part.SetActive(true);
        if (Constant.IsFun)
        {
            foreach (var part in new[] { News, Header, BtnWithdrawAmount, BtnWithdrawHistory, Footer, SocialPanel, BannerPanel })
                part.SetActive(false);
            foreach (var tile in new[] { BtnClassic, BtnOneGoti, BtnPlayTimer, BtnTurbo, BtnPlayPrivateGame, BtnPlayTournament, Btn16Goti })
                tile.SetActive(false);
            BtnPlayOfflineGame.SetActive(IsBuilt(BtnPlayOfflineGame));
            BtnPlayVsComputerGame.SetActive(IsBuilt(BtnPlayVsComputerGame));
            // Without the wallet strip under it the name moves down beside the picture's middle.
            TxtUsername.AnchoredPosition = TxtUsername.AnchoredPosition with { Y = 58 };
            return;
        }

        TxtUsername.AnchoredPosition = TxtUsername.AnchoredPosition with { Y = 22 };
        var games = PreferenceManager.GetUserProfile()?.LobbyGames ?? new LobbyGames();
        (GameTile Tile, int Position, bool Shown)[] order =
        [
            (BtnClassic, games.Classic, games.IsClassicActive),
            // The one-goti set-up is a classic table's variants (and offers classic itself): it follows classic.
            (BtnOneGoti, games.Classic, games.IsClassicActive),
            (BtnTurbo, games.Turbo, games.IsTurboActive),
            (BtnPlayPrivateGame, games.Private, games.IsPrivateActive),
            (BtnPlayOfflineGame, games.Offline, games.IsOfflineActive),
            (BtnPlayTimer, games.ClassicFixTime, games.IsClassicFixTimeActive),
            (BtnPlayTournament, games.Tournament, games.IsTournamentActive),
            (Btn16Goti, games.SholoGuti, games.IsSholoGutiActive),
        ];
        // Positions come from the server: sorting (stable) rather than placing by index keeps clashing or
        // out-of-range values from scrambling the grid.
        var index = 0;
        foreach (var entry in order.OrderBy(e => e.Position))
        {
            entry.Tile.SetSiblingIndex(index++);
            entry.Tile.SetActive(entry.Shown && IsBuilt(entry.Tile));
        }
        BtnPlayVsComputerGame.SetAsLastSibling();
        BtnPlayVsComputerGame.SetActive(IsBuilt(BtnPlayVsComputerGame));
    }

    /// <summary>
    /// A tile whose dialog another subsystem builds is shown only once that dialog is registered: a switched-on
    /// game that cannot be opened yet is left out rather than answered with a toast. The private tile is shown by
    /// its flag alone.
    /// </summary>
    private bool IsBuilt(GameTile tile) =>
        tile == BtnPlayTournament ? LobbyDialogs.IsRegistered(LobbyDialogs.TournamentList)
        : tile == BtnPlayOfflineGame ? LobbyDialogs.IsRegistered(LobbyDialogs.PassAndPlaySettings)
        : tile != BtnPlayVsComputerGame || LobbyDialogs.IsRegistered(LobbyDialogs.VsComputerSettings);

    /// <summary>Fills the header from the stored profile; the completion dialog opens for an unfinished profile.</summary>
    public void InitProfile()
    {
        // Falls back to an empty profile, so userProfile is never null for the code that reads it.
        userProfile = PreferenceManager.GetUserProfile() ?? new UserProfileModel();
        ShowPicture(userProfile.PPic);
        TxtUsername.Content = userProfile.UName.ToShortner(15);
        TxtCoins.Content = FormatCoins(userProfile.Coins);
        // An empty mobile number, an empty name or the state id "0" counts as unfinished.
        if (!Constant.IsFun && !completionAsked
            && (Extensions.IsNullOrEmpty(userProfile.MobNo) || Extensions.IsNullOrEmpty(userProfile.Name) || userProfile.StateId == "0"))
        {
            completionAsked = true;
            LobbyDialogs.TryOpen(LobbyDialogs.ProfileCompletion);
        }
    }

    private void ShowPicture(string? picture)
    {
        // Length tells the cases apart: empty gives the default picture, up to six characters
        // after trimming is the key of a built-in one, and anything longer is used as the path
        // itself. For example " 12 " trims to two characters and goes through
        // GetDefaultUserImagePath.
        var path = Extensions.IsNullOrEmpty(picture) ? "default/User/1"
            : picture!.Trim().Length <= 6 ? ApplicationManager.GetDefaultUserImagePath(picture.Trim(), null)
            : picture.Trim();
        if (ApplicationManager.Instance is { } app)
            app.GetImageFromURL(path, ImgProfilePic);
        else
            ImgProfilePic.Texture = LobbyWidgets.Picture(this, path);
    }

    private void RefreshProfile() => InitProfile();

    private void RefreshCoins()
    {
        // Keeps the present copy when nothing is stored, where InitProfile would start an empty
        // one; only the balance text is redrawn.
        userProfile = PreferenceManager.GetUserProfile() ?? userProfile;
        TxtCoins.Content = FormatCoins(userProfile.Coins);
    }

    private void RequestProfile()
    {
        // Guests and players in offline mode are left out here, so callers need not test for them.
        if (IsRegisteredOnline)
            services.GetProfile(userProfile.UserId, RefreshProfile);
    }

    private void RequestNotice() => services.GetNotice(OnNotice);

    private void OnNotice(NoticeModel? notice)
    {
        // A null answer returns before the flag is cleared, so a later answer can still be shown.
        if (notice == null || !Constant.IsShowNotice || Constant.IsFun)
            return;
        Constant.IsShowNotice = false;
        var message = notice.Msg ?? string.Empty;
        // The plain info dialog is the fallback when the notice dialog could not be opened.
        if (!LobbyDialogs.TryOpen(LobbyDialogs.Notice, new NoticeRequest("Notice", message)))
            ApplicationDialogManager.Instance?.ShowInfoDialog("Notice", message, "Ok", null);
    }

    private void OnOnlinePlayers(OnlinePlayers players)
    {
        // Negative counts are raised to zero, so -3 reads "Players: 0".
        static string Format(int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, MESSAGE_PLAYERS, Math.Max(0, n));
        BtnClassic.SetCount(Format(players.Classic));
        BtnTurbo.SetCount(Format(players.Turbo));
        BtnPlayTimer.SetCount(Format(players.Timer));
        BtnPlayTournament.SetCount(Format(players.Tournament));
    }

    private void OnPushToken(string token)
    {
        AppLog.Write(nameof(LobbyController), "push token " + token);
        PreferenceManager.SetFcmToken(token);
        // An empty token is still stored above, but not sent to the server.
        if (!Extensions.IsNullOrEmpty(token))
            services.UpdateFcmToken(token);
    }

    private void OnBanners(List<BannerDataModel> banners)
    {
        if (!Constant.IsFun && banners.Count > 0)
            LobbyDialogs.TryOpen(LobbyDialogs.Banner, banners);
    }

    private void OnPushMessage(string message) => AppLog.Write(nameof(LobbyController), "push message " + message);

    private void OnProfileEdited(EditProfileResModel edited)
    {
        userProfile = PreferenceManager.GetUserProfile() ?? userProfile;
        // Values in the answer come first; a field it leaves null is taken from the profile.
        TxtUsername.Content = (edited.UName ?? userProfile.UName).ToShortner(15);
        ShowPicture(edited.PPic ?? userProfile.PPic);
        // Unlike OnEnable this does not test the permission beforehand, so the location warning
        // may appear after an edit.
        if (edited.IsProfileLock && !edited.IsStateBlocked)
            UpdateLocation();
    }

    // ---- location ----

    /// <summary>True when location may be used; otherwise the warning dialog shows and the caller stops.</summary>
    public bool IsLocPermissionGranted()
    {
        if (device.IsLocationPermissionGranted)
            return true;
        // On a phone the warning stays until permission is given in the settings; the desktop setting cannot be
        // changed from here, so "ok" closes it and the gated action simply does not happen.
        ApplicationDialogManager.Instance?.ShowInfoDialog(MESSAGE_LOCATION_TITLE, MESSAGE_LOCATION, "ok", null);
        return false;
    }

    public void UpdateLocation()
    {
        if (!IsLocPermissionGranted())
            return;
        var dialogs = ApplicationDialogManager.Instance;
        // The flag is set once the server accepts a position; from then on this method only clears
        // the dialogs.
        if (PreferenceManager.GetLocationStatus())
        {
            dialogs?.HideInfoDialog();
            dialogs?.HideLoader();
            return;
        }
        dialogs?.ShowLoader(MESSAGE_UPDATING_LOCATION);
        // The position goes from the device to the server, whose verdict arrives in
        // OnLocationAnswer.
        device.RequestLocation((latitude, longitude) => services.UpdateLocation(latitude, longitude, OnLocationAnswer));
        dialogs?.HideInfoDialog();
        dialogs?.HideLoader();
    }

    private void OnLocationAnswer(UpdateLocationModel? answer)
    {
        // No answer leaves the location status unset, so the next call to UpdateLocation tries
        // again.
        if (answer == null)
            return;
        var dialogs = ApplicationDialogManager.Instance;
        dialogs?.HideInfoDialog();
        dialogs?.HideLoader();
        // Only an accepted location counts as reported; a refused one is asked again next time.
        if (answer.Status)
            PreferenceManager.SetLocationStatus(true);
        else
            dialogs?.ShowInfoDialog(MESSAGE_LOCATION_TITLE, answer.Msg, "ok", null);
    }

    // ---- connection upkeep ----

    /// <summary>Back in the foreground (or the internet back): reconnect the hub and the user when the hub is down.</summary>
    public void OnReconnectUser()
    {
        // Foreground and internet events both lead here; a hub that is still up is left alone.
        if (services.IsHubConnected)
            return;
        var dialogs = ApplicationDialogManager.Instance;
        dialogs?.ShowLoader(string.Empty);
        services.Reconnect(() =>
        {
            dialogs?.HideLoader();
            // Checked when the hub is back, not when the attempt began. Guests stop here with the
            // hub connected; registered users are signed in and then have their profile fetched.
            if (!IsRegisteredOnline)
                return;
            services.ConnectUser(userProfile.UserId, RequestProfile, () => AppLog.Write(nameof(LobbyController), "Failed to connect user!"));
        }, error =>
        {
            // The loader never outlives a failed attempt; the connection layer shows its own reconnect dialog.
            dialogs?.HideLoader();
            AppLog.Write(nameof(LobbyController), "Failed to connect server");
        });
    }

    private void OnInternetStateChanged(InternetState state)
    {
        if (state == InternetState.Disconnect)
        {
            // In offline mode an outage changes nothing for the player, so neither loader nor
            // toast appears.
            if (services.IsOfflineMode)
                return;
            ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_CONNECTING);
            ApplicationManager.Instance?.ShowToast(MESSAGE_INTERNET);
            return;
        }
        // The "Connecting" loader of the outage goes even when the hub survived it.
        ApplicationDialogManager.Instance?.HideLoader();
        OnReconnectUser();
    }

    private void OnHubStateChanged(ConnectionStates oldState, ConnectionStates newState)
    {
        AppLog.Write(nameof(LobbyController), string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}::State Changed {1} -> {2}", DateTime.Now, oldState, newState));
        // Other states are only logged. On Connected the user is signed in, and the profile is
        // requested after that succeeds; both outcomes take the loader away.
        if (newState != ConnectionStates.Connected)
            return;
        var dialogs = ApplicationDialogManager.Instance;
        dialogs?.ShowLoader(string.Empty);
        services.ConnectUser(userProfile.UserId, () =>
        {
            dialogs?.HideLoader();
            RequestProfile();
        }, () =>
        {
            dialogs?.HideLoader();
            AppLog.Write(nameof(LobbyController), "Failed to connect user!");
        });
    }
}
