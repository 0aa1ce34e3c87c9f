/*
 * Offers the client's requests to the server, one operation per RPC. An operation first shows its
 * loader, if it has one, then calls Send with the wire name, the data and the callback. That order
 * matters: the loader is noted in loaderForNext, which AwaitReply attaches to the next request it
 * registers and then clears. While a request of the same name is still queued, a further caller
 * joins it, and the data already queued is what goes out. Answers come back through the callback,
 * through the events declared here or through PreferenceManager, depending on the RPC's reply
 * handler.
 */
using Ludo.Client.App;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// The request operations of the catalogue: each shows its loader, then sends with its caller's callbacks.
public sealed partial class RpcController
{
#pragma warning disable IDE1006 // the design's names
    // The callback the next reply of each RPC goes to: that of the oldest request still waiting under its name.
    // Each request keeps its own callers, so these only read; a request operation never replaces an earlier caller's.
    public Action<UserProfileModel>? OnResponseLoginUser => Waiting<Action<UserProfileModel>>(RPC.LOGIN_USER);
    /// <summary>
    /// Reads the failure side of the waiting login; null when no login waits or when it was made
    /// without a failure callback.
    /// </summary>
    public Action? OnLoginFailed => WaitingFailure<Action>(RPC.LOGIN_USER);
    /// <summary>
    /// When several callers joined one request this is their combined delegate, so invoking it
    /// calls each of them in the order they joined.
    /// </summary>
    public Action<UserProfileModel>? OnResponseRegisterUser => Waiting<Action<UserProfileModel>>(RPC.REGISTER_USER);
    public Action<OtpResModel>? OnResponseGetOtp => Waiting<Action<OtpResModel>>(RPC.GET_OTP);
    /// <summary>
    /// The two arguments are the reply's status and message, so one callback covers both acceptance
    /// and refusal.
    /// </summary>
    public Action<bool, string?>? OnResponseValidateReferral => Waiting<Action<bool, string?>>(RPC.VALIDATE_REFERRAL);
    public Action<bool, string?>? OnResponseMobileVerification => Waiting<Action<bool, string?>>(RPC.MOBILE_VERIFICATION);
    public Action<RetrievePinResModel>? OnResponseRetrievePin => Waiting<Action<RetrievePinResModel>>(RPC.RETRIEVE_PIN);
    public Action<ChangePinResModel>? OnResponseChangePin => Waiting<Action<ChangePinResModel>>(RPC.PIN_CHANGE);
    public Action<UserProfileModel>? OnResponseGetUserData => Waiting<Action<UserProfileModel>>(RPC.GET_PROFILE);
    public Action<List<StateModel>>? OnResponseGetStateList => Waiting<Action<List<StateModel>>>(RPC.GET_STATE_LIST);
    public Action<List<OnlineGameBetResModel>>? OnResponseGetOnlineGameBetList => Waiting<Action<List<OnlineGameBetResModel>>>(RPC.GET_ONLINE_GAME_BETLIST);
    public Action<CreatePvtTblResModel>? OnResponseCreatePvtTable => Waiting<Action<CreatePvtTblResModel>>(RPC.CREATE_PVT_TABLE);
    public Action<JoinPvtTblResModel>? OnResponseJoinPvtTable => Waiting<Action<JoinPvtTblResModel>>(RPC.JOIN_PVT_TABLE);
    public Action<UpdateAppModel>? OnResponseCheckForUpdate => Waiting<Action<UpdateAppModel>>(RPC.CHECK_FOR_UPDATE);
    /// <summary>
    /// A balance that arrives unasked does not come here but through EventUpdateCoinAfterPurchase.
    /// </summary>
    public Action<UserCoinBalanceResModel>? OnResponseGetUserCoinBalance => Waiting<Action<UserCoinBalanceResModel>>(RPC.GET_USER_COIN_BALANCE);
    public Action<ShopDataModel>? OnResponseGetShopPlan => Waiting<Action<ShopDataModel>>(RPC.GET_SHOP_PLAN_NEW);
    public Action<UPITransInfo>? OnResponseGetUPITransInfo => Waiting<Action<UPITransInfo>>(RPC.GET_UPI_TRANS_INFO);
    public Action<OtpResModel>? OnResponseGetWithdrawOtp => Waiting<Action<OtpResModel>>(RPC.GET_WITHDRAW_OTP);
    public Action<List<WithdrawHistoryModel>>? OnResponseGetWithdrawHistory => Waiting<Action<List<WithdrawHistoryModel>>>(RPC.WITHDRAWAL_LIST);
    public Action<WithdrawHistoryModel>? OnResponseCancelWithdraw => Waiting<Action<WithdrawHistoryModel>>(RPC.WITHDRAW_CANCEL);
    public Action<KycModel>? OnResponseGetKycData => Waiting<Action<KycModel>>(RPC.GET_KYC_DATA);
    public Action<List<HeadlinesDataModel>>? OnResponseGetHeadlines => Waiting<Action<List<HeadlinesDataModel>>>(RPC.GET_HEADLINES);
    public Action<NoticeModel>? OnResponseGetNotice => Waiting<Action<NoticeModel>>(RPC.GET_NOTICE);
    public Action<List<GameDetails>>? OnResponseGetGameWinDetails => Waiting<Action<List<GameDetails>>>(RPC.GET_GAME_WIN_DETAILS);
    public Action<LeaderboardDataModel>? OnResponseGetLeaderboardList => Waiting<Action<LeaderboardDataModel>>(RPC.GET_LEADERBOARD_LIST);

    /// <summary>
    /// The previous months arrive under a name of their own that nobody requests, so they go to the callback of the
    /// last leaderboard request, kept here.
    /// </summary>
    public Action<List<LeaderBoardPrevious>>? OnResponseGetLeaderboardListPrevious;
    public Action<NoticeModel>? OnResponseGetLeaderboardRules => Waiting<Action<NoticeModel>>(RPC.LEADER_BOARD_RULES);

    /// <summary>
    /// Raised after the edited values have been stored, so a subscriber can read them from the
    /// profile as well. Events keep their subscribers from one reply to the next, while callbacks
    /// end with their request.
    /// </summary>
    public event Action<EditProfileResModel>? EventDelegateEditProfile;
    /// <summary>
    /// Raised for a successful gift claim, once its balance has been read and stored.
    /// </summary>
    public event Action<UserCoinBalanceResModel>? EventDelegateClaimGiftRes;
    public event Action<string?>? EventDelegateProfilePicUpdated;
    public event Action? EventUserProfileUpdated;
    /// <summary>
    /// Raised for withdrawals and for conversions, just before the event that carries the amount
    /// and the message.
    /// </summary>
    public event Action? EventWithdrawAmount;
    public event Action<OnlinePlayers>? EventGetOnlinePlayers;
    public event Action<double, string?>? EventWithdrawRequestResponse;
    public event Action<double, string?>? EventConvertRequestResponse;
    /// <summary>
    /// Carries the new balance when the server sends one that answers no request, after it has been
    /// stored.
    /// </summary>
    public event Action<double>? EventUpdateCoinAfterPurchase;
#pragma warning restore IDE1006

    /// <summary>
    /// Read from the stored profile at each use, so a request made after another sign-in carries
    /// the new id; null when no profile is stored.
    /// </summary>
    private static string? StoredUserId => PreferenceManager.GetUserProfile()?.UserId;

    private static string? StoredGuid => PreferenceManager.GetUserProfile()?.Guid;

    /// <summary>
    /// Builds a new map for each request, so keys added by one operation do not end up in another's
    /// data.
    /// </summary>
    private static WireMap UserMap() => new WireMap().With(RpcKeys.UserId, StoredUserId);

    private static WireMap UserGuidMap() => UserMap().With(RpcKeys.Guid, StoredGuid);

    // ---- account and sign-in ----

    public void LoginUser(LoginReqModel data, Action<UserProfileModel>? callback, Action? onFailed)
    {
        // Written into the caller's own model, replacing any device id it held.
        data.DeviceId = ApplicationManager.GetDeviceId();
        // No loader is shown here, so GiveUp forces the toast for a login that times out and then
        // runs onFailed, as a refusal does.
        Send(nameof(RPC.LOGIN_USER), RPC.LOGIN_USER, data, callback, onFailed);
    }

    public void RegisterUser(RegisterReqModel data, Action<UserProfileModel>? callback)
    {
        // Shown before Send so that it belongs to this request. Shown afterwards it would be
        // counted to the next one, and a timeout of this request would pass without a toast.
        ShowLoader(LOADER_REGISTERING_USER);
        Send(nameof(RPC.REGISTER_USER), RPC.REGISTER_USER, data, callback);
    }

    public void GetOtp(OtpReqModel data, Action<OtpResModel>? callback)
    {
        ShowLoader(LOADER_REQUESTING_OTP);
        Send(nameof(RPC.GET_OTP), RPC.GET_OTP, data, callback);
    }

    /// <summary>
    /// Shows no loader of its own. The callback hears every outcome, including a timeout, which
    /// arrives as false with a message.
    /// </summary>
    public void ValidateReferral(string? referralCode, Action<bool, string?>? callback)
    {
        Send(nameof(RPC.VALIDATE_REFERRAL), RPC.VALIDATE_REFERRAL, new WireMap().With(RpcKeys.ReferralCode, referralCode), callback);
    }

    public void MobileVerification(REQUEST_TYPE requestType, Action<bool, string?>? callback, string? mobileNo, string? otp)
    {
        // The same map serves every request type: the stored id and guid, plus the number and code
        // just as the caller gave them.
        var map = UserGuidMap().With(RpcKeys.VerificationReqType, requestType).With(RpcKeys.MobileNo, mobileNo).With(RpcKeys.Otp, otp);
        Send(nameof(RPC.MOBILE_VERIFICATION), RPC.MOBILE_VERIFICATION, map, callback);
    }

    public void RetrievePin(RetrievePinReqModel data, Action<RetrievePinResModel>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.RETRIEVE_PIN), RPC.RETRIEVE_PIN, data, callback);
    }

    /// <summary>
    /// OnPinChanged has put the new PIN in the stored profile, and in the saved login if there is
    /// one, before the callback runs.
    /// </summary>
    public void ChangePassword(ChangePinReqModel data, Action<ChangePinResModel>? callback)
    {
        ShowLoader(LOADER_REQUESTING_OTP);
        Send(nameof(RPC.PIN_CHANGE), RPC.PIN_CHANGE, data, callback);
    }

    /// <summary>
    /// Uses the id passed in, not the stored one. For an inactive account the callback is not run;
    /// the player is sent to the login scene instead.
    /// </summary>
    public void GetUserData(string? UserId, Action<UserProfileModel>? callback)
    {
        Send(nameof(RPC.GET_PROFILE), RPC.GET_PROFILE, new WireMap().With(RpcKeys.UserId, UserId), callback);
    }

    /// <summary>
    /// Takes no callback: the result is announced through EventDelegateEditProfile, and a refusal
    /// only as a toast.
    /// </summary>
    public void EditProfile(EditProfileReqModel data)
    {
        ShowDataLoader();
        Send(nameof(RPC.EDIT_PROFILE), RPC.EDIT_PROFILE, data);
    }

    /// <summary>
    /// Has no callback because the reply acts by itself: a playable game is stored as the current
    /// table and its scene loaded. OnSignedIn calls this after each successful connection.
    /// </summary>
    public void GetCurrentGame(string? UserId) =>
        Send(nameof(RPC.CURRENT_GAME), RPC.CURRENT_GAME, new WireMap().With(RpcKeys.UserId, UserId));

    /// <summary>
    /// Its handler does nothing for either status, so the caller gets no sign of the outcome.
    /// </summary>
    public void UpdateFcmToken(string? FcmToken) =>
        Send(nameof(RPC.UPDATE_FCM_TOKEN), RPC.UPDATE_FCM_TOKEN,
            UserMap().With(RpcKeys.DeviceId, ApplicationManager.GetDeviceId()).With(RpcKeys.DeviceToken, FcmToken));

    public void GetStateList(Action<List<StateModel>>? callback)
    {
        Send(nameof(RPC.GET_STATE_LIST), RPC.GET_STATE_LIST, null, callback);
    }

    // ---- lobby and games ----

    public void GetContactUsData() =>
        Send(nameof(RPC.GET_CONTACT_US_DATA), RPC.GET_CONTACT_US_DATA,
            new WireMap().With(RpcKeys.AppVer, DeviceInfo.AppVersion).With(RpcKeys.Platform, DeviceInfo.Platform));

    /// <summary>
    /// The rules are not handed back; the handler stores them through PreferenceManager, where
    /// screens have to read them.
    /// </summary>
    public void GetGameRules() => Send(nameof(RPC.GAME_RULES), RPC.GAME_RULES, null);

    /// <summary>
    /// The answer goes to the subscribers of EventGetOnlinePlayers, so subscribe before calling.
    /// </summary>
    public void GetOnlinePlayers() => Send(nameof(RPC.GET_ONLINE_PLAYERS), RPC.GET_ONLINE_PLAYERS, null);

    /// <summary>
    /// The callback also runs with an empty list on a refusal or a timeout, so an empty list does
    /// not prove that the server has no tables.
    /// </summary>
    public void GetOnlineGameBetlist(OnlineGameBetReqModel data, Action<List<OnlineGameBetResModel>>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.GET_ONLINE_GAME_BETLIST), RPC.GET_ONLINE_GAME_BETLIST, data, callback);
    }

    /// <summary>
    /// The callback runs only for a readable success; a refusal shows the server's message and
    /// nothing more.
    /// </summary>
    public void CreatePvtTable(CreatePvtTblReqModel data, Action<CreatePvtTblResModel>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.CREATE_PVT_TABLE), RPC.CREATE_PVT_TABLE, data, callback);
    }

    /// <summary>
    /// The model passed to the callback is always blank, so only the call itself says that the join
    /// succeeded.
    /// </summary>
    public void JoinPvtTable(JoinPvtTblReqModel data, Action<JoinPvtTblResModel>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.JOIN_PVT_TABLE), RPC.JOIN_PVT_TABLE, data, callback);
    }

    public void CheckForUpdate(WireMap data, Action<UpdateAppModel>? callback)
    {
        Send(nameof(RPC.CHECK_FOR_UPDATE), RPC.CHECK_FOR_UPDATE, data, callback);
    }

    // ---- wallet ----

    public void GetUserCoinBalance(Action<UserCoinBalanceResModel>? callback)
    {
        // Set before sending and recomputed by Finish when a balance request ends. With two of
        // them waiting, the end of the first leaves it true and the end of the second makes it
        // false.
        isCalled = true;
        ShowDataLoader();
        Send(nameof(RPC.GET_USER_COIN_BALANCE), RPC.GET_USER_COIN_BALANCE, UserGuidMap(), callback);
    }

    public void GetShopPlan(WireMap data, Action<ShopDataModel>? callback)
    {
        Send(nameof(RPC.GET_SHOP_PLAN_NEW), RPC.GET_SHOP_PLAN_NEW, data, callback);
    }

    /// <summary>
    /// On a refusal or a timeout the callback gets a blank UPITransInfo, so check its fields before
    /// starting a payment.
    /// </summary>
    public void GetUPITransectionID(WireMap data, Action<UPITransInfo>? callback)
    {
        Send(nameof(RPC.GET_UPI_TRANS_INFO), RPC.GET_UPI_TRANS_INFO, data, callback);
    }

    /// <summary>
    /// A timeout hides the data loader and shows a toast, but does not run the callback.
    /// </summary>
    public void GetDepositLimit(Action<DepositLimitDataModel>? callback)
    {
        ShowDataLoader();
        Send(nameof(DepositLimitRpc.GET_DEPOSIT_LIMIT), DepositLimitRpc.GET_DEPOSIT_LIMIT, UserMap(), callback);
    }

    /// <summary>The limits as whole rupees in decimal text, as every map value travels.</summary>
    public void SetDepositLimit(int daily, int monthly, Action<DepositLimitSetResModel>? callback)
    {
        ShowDataLoader();
        Send(nameof(DepositLimitRpc.SET_DEPOSIT_LIMIT), DepositLimitRpc.SET_DEPOSIT_LIMIT,
            UserMap().With(DepositLimitRpc.DailyLimit, daily).With(DepositLimitRpc.MonthlyLimit, monthly), callback);
    }

    /// <summary>
    /// Shows the full-screen loader, while its reply handler hides both kinds, so a data loader
    /// that is up at that moment goes too.
    /// </summary>
    public void GetWithdrawOtp(Action<OtpResModel>? callback)
    {
        ShowLoader(LOADER_REQUESTING_OTP);
        Send(nameof(RPC.GET_WITHDRAW_OTP), RPC.GET_WITHDRAW_OTP, UserMap(), callback);
    }

    /// <summary>
    /// Success is announced by EventWithdrawAmount and EventWithdrawRequestResponse once the new
    /// balance is stored; a refusal opens a message dialog instead of a toast.
    /// </summary>
    public void WithdrawAmount(WithdrawAmountReqModel data)
    {
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAW_AMOUNT), RPC.WITHDRAW_AMOUNT, data);
    }

    /// <summary>
    /// Answers like a withdrawal, but with EventConvertRequestResponse as the second event.
    /// </summary>
    public void ConvertAmount(ConvertAmountReqModel data)
    {
        ShowDataLoader();
        Send(nameof(RPC.CONVERT_AMOUNT), RPC.CONVERT_AMOUNT, data);
    }

    /// <summary>
    /// A successful reply whose list does not read still runs the callback, with an empty list; a
    /// refusal does not run it.
    /// </summary>
    public void GetWithdrawHistory(Action<List<WithdrawHistoryModel>>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAWAL_LIST), RPC.WITHDRAWAL_LIST, UserMap(), callback);
    }

    public void CancelWithdraw(WithdrawHistoryModel data, Action<WithdrawHistoryModel>? callback)
    {
        ShowDataLoader();
        // Only the record's id is sent, beside the stored user id; the other fields of the record
        // passed in are not used.
        Send(nameof(RPC.WITHDRAW_CANCEL), RPC.WITHDRAW_CANCEL, UserMap().With(RpcKeys.Id, data.Id), callback);
    }

    /// <summary>
    /// The callback runs before an approved status is written to the stored profile, so judge by
    /// the record it receives and not by the profile's IsKYC.
    /// </summary>
    public void GetKycData(Action<KycModel>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.GET_KYC_DATA), RPC.GET_KYC_DATA, UserMap(), callback);
    }

    // ---- content ----

    public void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.GET_HEADLINES), RPC.GET_HEADLINES, UserMap().With(RpcKeys.HType, type), callback);
    }

    public void GetNoticeData(WireMap data, Action<NoticeModel>? callback)
    {
        Send(nameof(RPC.GET_NOTICE), RPC.GET_NOTICE, data, callback);
    }

    /// <summary>
    /// The list ends up in PreferenceManager and not with the caller; a reply without data passes
    /// null there.
    /// </summary>
    public void GetGiftList(WireMap data)
    {
        ShowDataLoader();
        Send(nameof(RPC.GIFT_LIST), RPC.GIFT_LIST, data);
    }

    /// <summary>
    /// The outcome comes as a toast of the server's message, and on success also through
    /// EventDelegateClaimGiftRes.
    /// </summary>
    public void WithdrawGift(WireMap data)
    {
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAWAL_REQUEST), RPC.WITHDRAWAL_REQUEST, data);
    }

    public void GetGameWinDetails(GameWinType winType, Action<List<GameDetails>>? callback)
    {
        ShowDataLoader();
        Send(nameof(RPC.GET_GAME_WIN_DETAILS), RPC.GET_GAME_WIN_DETAILS, UserMap().With(RpcKeys.WinType, winType), callback);
    }

    public void GetLeaderboardList(WireMap data, Action<LeaderboardDataModel>? callback, Action<List<LeaderBoardPrevious>>? previousCallback)
    {
        // Replaced on every call, even by null, so the latest caller alone receives the previous
        // months, whereas each caller of the request keeps its own callback. It is set before
        // sending so that it is in place when the list arrives.
        OnResponseGetLeaderboardListPrevious = previousCallback;
        ShowDataLoader();
        Send(nameof(RPC.GET_LEADERBOARD_LIST), RPC.GET_LEADERBOARD_LIST, data, callback);
    }

    /// <summary>
    /// Needs no user data, so it sends null, and it shows no loader.
    /// </summary>
    public void GetLeaderboardRules(Action<NoticeModel>? callback)
    {
        Send(nameof(RPC.LEADER_BOARD_RULES), RPC.LEADER_BOARD_RULES, null, callback);
    }
}
