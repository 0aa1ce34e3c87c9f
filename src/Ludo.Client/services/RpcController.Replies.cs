/*
 * Turns each server reply into its effects on the client. CreateHandlers builds a table from wire
 * name to handler, and each handler logs the reply, hides the loaders of its RPC, then takes the
 * success or the failure path by the reply's Status. A handler receives the callers that
 * TryTakeRequest found for the reply, so callbacks reach those who asked, while stored preferences
 * and events also serve replies nobody asked for. Payloads go through TryRead or ReadList before
 * use, and coin values go through StoreCoins, which can stop the callback or event that would
 * follow. Results are stored before most callbacks run, so that a callback can read the new state.
 */
using Ludo.Client.App;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// The reply handlers, one per wire name. Every reply is a peer's value: a record that does not read is logged and dropped.
public sealed partial class RpcController
{
    public const string LOG_USER_CONNECTED = "User Successfully connected!";
    public const string LOG_USER_CONNECT_FAILED = "Failed to connect user!";

    /// <summary>
    /// The values are bits because one request can have raised both loaders: ShowLoader and
    /// ShowDataLoader OR them into loaderForNext, and Hide tests each bit by itself.
    /// </summary>
    [Flags]
    private enum Loader
    {
        /// <summary>
        /// As the default value it also means that the caller showed no loader, which GiveUp reads
        /// as a reason not to toast a timeout unless the RPC's own case says otherwise.
        /// </summary>
        None = 0,
        Full = 1,
        Data = 2,
        Both = Full | Data,
    }

    // Each handler gets the reply and the callers of the request it answers (none for a reply nobody asked for).
    private Dictionary<string, Action<BaseDataModel, RpcCallers>> CreateHandlers()
    {
        // Names are compared ordinally, so a reply has to be looked up in exactly the spelling of
        // the constants registered below.
        var map = new Dictionary<string, Action<BaseDataModel, RpcCallers>>(StringComparer.Ordinal);

        // Registers one RPC. Without a failure handler a refusal only toasts the server's message,
        // and the caller's callback is not run; an RPC whose caller must hear of a refusal has to
        // pass its own.
        void On(string wire, Loader hide, Action<BaseDataModel, RpcCallers> success, Action<BaseDataModel, RpcCallers>? failure = null)
        {
            // GiveUp reads the same entry when no reply comes, so a timeout hides the loaders that
            // a reply would have hidden.
            loaderOf[wire] = hide;
            map[wire] = (reply, callers) =>
            {
                LogReply(reply);
                // Hidden before the handler runs: a callback may send another request and show its
                // loader, which hiding afterwards would take down again.
                Hide(hide);
                if (reply.Status)
                    success(reply, callers);
                else
                    (failure ?? ((r, _) => ToastMessage(r)))(reply, callers);
            };
        }

        // Uses one action for success and refusal alike, so the action has to look at Status
        // itself when the difference matters.
        void Both(string wire, Loader hide, Action<BaseDataModel, RpcCallers> any) => On(wire, hide, any, any);

        // Passed as a failure handler it keeps a refusal silent, since leaving the argument out
        // would toast the message.
        static void Nothing(BaseDataModel _, RpcCallers __)
        {
        }

        // Account and sign-in.
        On(RPC.LOGIN_USER, Loader.Full, (r, c) => OnSignedIn(r, c, isRegistration: false), (r, c) =>
        {
            ToastMessage(r);
            // Only a login carries a failure callback; GiveUp invokes the same one when the reply
            // times out.
            c.Failure<Action>()?.Invoke();
        });
        On(RPC.REGISTER_USER, Loader.Full, (r, c) => OnSignedIn(r, c, isRegistration: true));
        On(RPC.GET_OTP, Loader.Full, Deliver<OtpResModel>);
        // The refusal goes to the caller with its message instead of a toast, and GiveUp reports a
        // timeout in the same shape: false and a text.
        Both(RPC.VALIDATE_REFERRAL, Loader.None, (r, c) => c.Answer<Action<bool, string?>>()?.Invoke(r.Status, r.Message));
        Both(RPC.MOBILE_VERIFICATION, Loader.None, (r, c) => c.Answer<Action<bool, string?>>()?.Invoke(r.Status, r.Message));
        On(RPC.RETRIEVE_PIN, Loader.Data, (r, c) =>
        {
            ToastMessage(r);
            Deliver<RetrievePinResModel>(r, c);
        });
        On(RPC.PIN_CHANGE, Loader.Full, OnPinChanged);
        On(RPC.GET_PROFILE, Loader.Data, OnProfile);
        On(RPC.EDIT_PROFILE, Loader.Data, (r, _) => OnProfileEdited(r));
        On(RPC.CURRENT_GAME, Loader.Full, (r, _) => OnCurrentGame(r));
        Both(RPC.UPDATE_FCM_TOKEN, Loader.None, Nothing);
        On(RPC.GET_STATE_LIST, Loader.Data, DeliverList<StateModel>);
        Both(RPC.N_LOGOUT, Loader.None, (_, _) =>
        {
            // The scene is checked when the notice arrives, and the sign-out step runs one second
            // later; a client already on the login scene ignores the notice.
            if (ui.ActiveSceneName != Constant.SCENE_LOGIN)
                scheduler.Invoke(this, nameof(LoginFromAnotherDevice), 1.0, LoginFromAnotherDevice);
        });

        // Lobby and games.
        On(RPC.GET_CONTACT_US_DATA, Loader.None, (r, _) =>
        {
            // Data that does not read as a contact leaves the stored one as it was.
            if (r.Data is not null && WireJson.TryConvert<ContactModel>(r.Data, out var contact))
                PreferenceManager.SetContactUsData(WireJson.Serialize(contact));
        }, Nothing);
        On(RPC.GAME_RULES, Loader.Data, (r, _) => PreferenceManager.SetGameRules(WireJson.Serialize(ReadList<GameRulesModel>(r))));
        On(RPC.GET_ONLINE_PLAYERS, Loader.Full, (r, _) =>
        {
            if (TryRead<OnlinePlayers>(r, out var players))
                EventGetOnlinePlayers?.Invoke(players);
        });
        On(RPC.GET_ONLINE_GAME_BETLIST, Loader.Data, DeliverList<OnlineGameBetResModel>, (r, c) =>
        {
            // The empty list ends the caller's wait on a refusal, as GiveUp does on a timeout.
            c.Answer<Action<List<OnlineGameBetResModel>>>()?.Invoke([]);
            ToastMessage(r);
        });
        On(RPC.CREATE_PVT_TABLE, Loader.Data, Deliver<CreatePvtTblResModel>);
        // The reply's data is not read: success itself is the answer, and the caller gets a blank
        // model as its signal.
        On(RPC.JOIN_PVT_TABLE, Loader.Data, (_, c) => c.Answer<Action<JoinPvtTblResModel>>()?.Invoke(new JoinPvtTblResModel()));
        On(RPC.CHECK_FOR_UPDATE, Loader.Data, Deliver<UpdateAppModel>);

        // Wallet.
        On(RPC.GET_USER_COIN_BALANCE, Loader.Data, OnCoinBalance);
        On(RPC.GET_SHOP_PLAN_NEW, Loader.Data, Deliver<ShopDataModel>);
        On(DepositLimitRpc.GET_DEPOSIT_LIMIT, Loader.Data, Deliver<DepositLimitDataModel>);
        On(DepositLimitRpc.SET_DEPOSIT_LIMIT, Loader.Data, Deliver<DepositLimitSetResModel>);
        On(RPC.GET_UPI_TRANS_INFO, Loader.Data, Deliver<UPITransInfo>, (r, c) =>
        {
            // A blank record, not silence, tells the caller that no transaction was opened; a
            // timeout gives the same.
            c.Answer<Action<UPITransInfo>>()?.Invoke(new UPITransInfo());
            ToastMessage(r);
        });
        On(RPC.GET_WITHDRAW_OTP, Loader.Both, Deliver<OtpResModel>);
        On(RPC.WITHDRAW_AMOUNT, Loader.Data, (r, _) =>
        {
            // The tests run left to right, so the coins are stored only from a record that reads,
            // and neither event is raised when StoreCoins refuses the value. Subscribers can
            // therefore read the new balance from the profile.
            if (!TryRead<WithdrawAmountResModel>(r, out var result) || !StoreCoins(result.Coins))
                return;
            EventWithdrawAmount?.Invoke();
            EventWithdrawRequestResponse?.Invoke(result.WinCoin, r.Message);
        }, (r, _) => MessageDialog(r));
        On(RPC.CONVERT_AMOUNT, Loader.Data, (r, _) =>
        {
            if (!TryRead<ConvertAmountResModel>(r, out var result) || !StoreCoins(result.Coins))
                return;
            // A conversion changes the balance too, so it raises the general event of a withdrawal
            // before its own.
            EventWithdrawAmount?.Invoke();
            EventConvertRequestResponse?.Invoke(result.WinCoin, r.Message);
        }, (r, _) => MessageDialog(r));
        On(RPC.WITHDRAWAL_LIST, Loader.Data, DeliverList<WithdrawHistoryModel>);
        On(RPC.WITHDRAW_CANCEL, Loader.Data, Deliver<WithdrawHistoryModel>);
        On(RPC.GET_KYC_DATA, Loader.Data, (r, c) =>
        {
            // An unreadable record becomes a blank one, so the caller is answered on every
            // successful reply.
            var kyc = TryRead<KycModel>(r, out var read) ? read : new KycModel();
            c.Answer<Action<KycModel>>()?.Invoke(kyc);
            // The flag only moves from unverified to verified here. The status is lower-cased
            // first, so "Approved" counts; a null status or any other text leaves the profile
            // alone.
            if (PreferenceManager.GetUserProfile() is { IsKYC: false } && string.Equals(kyc.KycStatus?.ToLowerInvariant(), "approved", StringComparison.Ordinal))
                PreferenceManager.UpdateUserProfile(IsKYC: "true");
        });

        // Content.
        On(RPC.GET_HEADLINES, Loader.Data, DeliverList<HeadlinesDataModel>);
        On(RPC.GET_NOTICE, Loader.Data, Deliver<NoticeModel>);
        On(RPC.BANNER_LIST, Loader.None, (r, _) =>
        {
            // The raw JSON text is stored, and a reply without data keeps the banners stored
            // earlier.
            var text = DataText(r);
            if (text is not null)
                PreferenceManager.SetBannerData(text);
            // A pushed list opens the carousel on the lobby, as the lock of a profile does.
            if (ReadList<BannerDataModel>(r) is { Count: > 0 } banners)
                RaiseBanners(banners);
        }, Nothing);
        On(ContentPushes.MARQUEE, Loader.None, (r, _) =>
        {
            // A blank line is not shown, and the line is dropped when there is no application
            // instance to show it.
            if (TryRead<NoticeModel>(r, out var line) && !string.IsNullOrWhiteSpace(line.Msg))
                ApplicationManager.Instance?.ShowMarquee(line.Msg);
        }, Nothing);
        On(RPC.GIFT_LIST, Loader.Data, (r, _) => PreferenceManager.SetGiftList(DataText(r)));
        // The server's message is toasted for either status, after the balance has been handled.
        Both(RPC.WITHDRAWAL_REQUEST, Loader.Data, (r, _) =>
        {
            if (r.Status && EventDelegateClaimGiftRes is not null && TryRead<UserCoinBalanceResModel>(r, out var balance) && StoreCoins(balance.Coins))
                EventDelegateClaimGiftRes.Invoke(balance);
            ToastMessage(r);
        });
        On(RPC.GET_GAME_WIN_DETAILS, Loader.Data, DeliverList<GameDetails>);
        On(RPC.GET_LEADERBOARD_LIST, Loader.Data, Deliver<LeaderboardDataModel>);
        // The list goes to the callback field kept by GetLeaderboardList and not to callers, as no
        // request waits under this name.
        On(RPC.LEADER_BOARD_PREVIOUS, Loader.Data, (r, _) => OnResponseGetLeaderboardListPrevious?.Invoke(ReadList<LeaderBoardPrevious>(r)));
        On(RPC.LEADER_BOARD_RULES, Loader.Data, Deliver<NoticeModel>);

        // This server's own account requests.
        Both(OwnRpc.LOGOUT, Loader.None, (r, c) => c.Answer<Action<bool, string?>>()?.Invoke(r.Status, r.Message));
        Both(OwnRpc.ACCEPT_TERMS, Loader.None, (r, c) => c.Answer<Action<bool, string?>>()?.Invoke(r.Status, r.Message));
        return map;
    }

    /// <summary>
    /// Completes a login or a registration. The profile and token are stored before ConnectUser,
    /// and the caller's callback waits until the hub connection succeeds. A record without a user
    /// id ends here with nothing stored.
    /// </summary>
    private void OnSignedIn(BaseDataModel reply, RpcCallers callers, bool isRegistration)
    {
        if (!TryRead<UserProfileModel>(reply, out var profile) || string.IsNullOrWhiteSpace(profile.UserId))
            return;
        // Set locally before saving, so the stored profile is marked as registered whatever the
        // reply held.
        profile.userType = UserType.Registered;
        PreferenceManager.SetUserProfile(profile);
        // Every sign-in issues a session, and the hub binding below presents it; a login that kept the old token
        // would be refused by the binding.
        if (!string.IsNullOrEmpty(profile.UserToken))
            PreferenceManager.SetUserToken(profile.UserToken);
        UpdateDeviceInfo();
        // Taken out here and held by the closure, as the request itself has already left the
        // pending list.
        var signedIn = callers.Answer<Action<UserProfileModel>>();
        manager.ConnectUser(profile.UserId, () =>
        {
            Log(LOG_USER_CONNECTED);
            signedIn?.Invoke(profile);
            // Asked after the callback, so a player who signs in during a running game is taken
            // back to its table by OnCurrentGame.
            GetCurrentGame(profile.UserId);
        }, () => Log(LOG_USER_CONNECT_FAILED));
    }

    private void OnPinChanged(BaseDataModel reply, RpcCallers callers)
    {
        if (!TryRead<ChangePinResModel>(reply, out var result))
            return;
        PreferenceManager.UpdateUserProfile(Pin: result.Pin);
        // Saved credentials are changed only where a login with a mobile number was saved already;
        // a device without one does not gain one through a PIN change.
        if (PreferenceManager.GetLoginCred() is { } credentials && !string.IsNullOrEmpty(credentials.MobNo))
        {
            credentials.MobNo = result.MobNo;
            credentials.Pin = result.Pin;
            PreferenceManager.SaveLoginCred(credentials);
        }
        callers.Answer<Action<ChangePinResModel>>()?.Invoke(result);
    }

    private void OnProfile(BaseDataModel reply, RpcCallers callers)
    {
        if (!TryRead<UserProfileModel>(reply, out var profile))
            return;
        // An inactive account loses its stored profile and goes to the login scene. The return
        // comes before the event and the callback, so neither sees the inactive profile.
        if (!profile.IsActive)
        {
            PreferenceManager.SetUserProfile((string?)null);
            ToastMessage(reply);
            ui.LoadScene(Constant.SCENE_LOGIN);
            return;
        }
        profile.userType = UserType.Registered;
        PreferenceManager.SetUserProfile(profile);
        EventUserProfileUpdated?.Invoke();
        callers.Answer<Action<UserProfileModel>>()?.Invoke(profile);
    }

    private void OnProfileEdited(BaseDataModel reply)
    {
        if (!TryRead<EditProfileResModel>(reply, out var edit))
            return;
        // This must run before the update below, which overwrites the stored lock. The banners are
        // raised only on the change from unlocked to locked: stored false and edited true raises
        // them, stored true and edited true does not.
        if (PreferenceManager.GetUserProfile() is { IsProfileLock: false } && edit.IsProfileLock)
            RaiseBanners(PreferenceManager.GetBannerList<BannerDataModel>());
        PreferenceManager.UpdateUserProfile(PPic: edit.PPic, UName: edit.UName, CountryId: edit.CountryId, StateId: edit.StateId,
            MobNo: edit.MobNo, ReferredBy: edit.ReferredBy, IsProfileLock: edit.IsProfileLock, Name: edit.Name);
        EventDelegateEditProfile?.Invoke(edit);
    }

    // A room name of at most ten characters is a private table's code.
    private void OnCurrentGame(BaseDataModel reply)
    {
        // Without a room or a lobby id there is no game to return to, so the player stays where
        // they are.
        if (!TryRead<CurrentGameDataModel>(reply, out var game) || string.IsNullOrEmpty(game.RoomId) || string.IsNullOrEmpty(game.LobbyId))
            return;
        // The values set up a table, so they are checked first: an undefined mode, 0 or 5 players,
        // or a negative or NaN bet is refused, while a bet of 0 passes.
        if (!Enum.IsDefined(game.gameMode) || game.MaxPlayer is < 1 or > 4 || !double.IsFinite(game.Bet) || game.Bet < 0)
        {
            Log("currentgame names a table this client cannot play; ignored");
            return;
        }
        var table = Online.CurrentGameTable.From(game);
        // A six-character name gives PRIVATE and an eleven-character one ONLINE; a missing name
        // counts as length 0 and gives PRIVATE.
        table.gameType = (game.RoomName?.Length ?? 0) <= 10 ? GameType.PRIVATE : GameType.ONLINE;
        table.IsNewJoiner = false;
        table.TId = game.TId;
        PreferenceManager.SetTableInfo(WireJson.Serialize(table));
        // Stored before the scene loads, so the table finds the tournament when it opens.
        if (!string.IsNullOrEmpty(game.TId))
            PreferenceManager.SetTournamentId(game.TId);
        ui.LoadScene(Constant.SCENE_GAME);
    }

    // A balance nobody asked for is the server's after a purchase.
    private void OnCoinBalance(BaseDataModel reply, RpcCallers callers)
    {
        if (!TryRead<UserCoinBalanceResModel>(reply, out var balance))
            return;
        // The purchase events depend on the reply's own fields, so they are logged whether or not
        // a caller asked for the balance.
        if (balance.IsAddedBySelf)
        {
            analytics.LogPurchase("INR", balance.CoinsPurchased);
            analytics.LogEvent("add_amount_" + WireMap.Text(balance.CoinsPurchased));
        }
        if (balance.PaymentCount == 1)
            analytics.LogEvent("first_payment");
        // Asked is true even for a request made without a callback, so such a reply stores its
        // coins but does not raise the purchase event.
        if (callers.Asked)
        {
            if (StoreCoins(balance.Coins))
                callers.Answer<Action<UserCoinBalanceResModel>>()?.Invoke(balance);
            return;
        }
        if (StoreCoins(balance.Coins))
            EventUpdateCoinAfterPurchase?.Invoke(balance.Coins);
    }

    /// <summary>Stores a balance from the server; false (and nothing stored) for a value no balance can have.</summary>
    private bool StoreCoins(double coins)
    {
        // IsFinite is needed because NaN fails both comparisons and would pass. The bounds are
        // inclusive: 0 and 1e12 are stored, -1 is refused.
        if (!double.IsFinite(coins) || coins < 0 || coins > 1e12)
        {
            Log("coin balance out of range; ignored");
            return false;
        }
        PreferenceManager.UpdateUserProfile(Coins: WireMap.Text(coins));
        return true;
    }

    /// <summary>
    /// Each bit is tested separately, so Both hides the two loaders and None touches neither.
    /// </summary>
    private void Hide(Loader loader)
    {
        if (loader.HasFlag(Loader.Full))
            ui.HideLoader();
        if (loader.HasFlag(Loader.Data))
            ui.HideDataLoader();
    }

    private void ToastMessage(BaseDataModel reply)
    {
        if (!string.IsNullOrEmpty(reply.Message))
            ui.ShowToast(reply.Message);
    }

    /// <summary>
    /// A refusal without a message still opens the dialog, with an empty text.
    /// </summary>
    private void MessageDialog(BaseDataModel reply) => ui.ShowMessageDialog(DIALOG_MESSAGE, reply.Message ?? string.Empty, BUTTON_OK);

    /// <summary>
    /// Hands the record to every caller joined to the request. T has to be the type that the
    /// request operation's callback takes, because Answer casts with "as" and a mismatch silently
    /// calls nobody.
    /// </summary>
    private void Deliver<T>(BaseDataModel reply, RpcCallers callers)
    {
        if (TryRead<T>(reply, out var record))
            callers.Answer<Action<T>>()?.Invoke(record);
    }

    /// <summary>
    /// Unlike Deliver it always calls back on success, with an empty list when the data does not
    /// read.
    /// </summary>
    private static void DeliverList<T>(BaseDataModel reply, RpcCallers callers) => callers.Answer<Action<List<T>>>()?.Invoke(ReadList<T>(reply));

    /// <summary>
    /// On false the record is only a default and may be null, so callers must return or substitute
    /// before using it.
    /// </summary>
    private bool TryRead<T>(BaseDataModel reply, out T record)
    {
        if (WireJson.TryConvert<T>(reply.Data, out var read))
        {
            record = read;
            return true;
        }
        Log(reply.Method + " reply without a readable " + typeof(T).Name);
        record = default!;
        return false;
    }

    /// <summary>
    /// Null entries are filtered out, so consumers can use each item directly; a list that does not
    /// read becomes empty without a log line.
    /// </summary>
    private static List<T> ReadList<T>(BaseDataModel reply) =>
        WireJson.TryConvert<List<T>>(reply.Data, out var list) ? list.Where(item => item is not null).ToList() : [];

    /// <summary>The reply's data as JSON text; null when there is none.</summary>
    private static string? DataText(BaseDataModel reply)
    {
        var text = reply.Data is null ? null : WireJson.ToJsonText(reply.Data);
        // JSON null and the empty JSON string also count as no data, so the text "null" is not
        // stored as if it were content.
        return string.IsNullOrWhiteSpace(text) || text == "null" || text == "\"\"" ? null : text;
    }
}
