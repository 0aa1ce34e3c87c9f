/*
 * Turns typed calls into named requests to the server. A method with a result puts the caller's
 * callback in its slot, opens a loader if it wants one, and calls Send with the operation's name,
 * its wire name and a payload; the reply handler for that wire name closes the loader and calls
 * the slot. A slot holds one callback, so a second call made before the first reply replaces it,
 * and both replies then go to the newer one. Operations without a callback report through events
 * or stored preferences.
 */
using Ludo.Client.App;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// The request operations of the catalogue: each prepares its callback slot and loader, then sends.
public sealed partial class RpcController
{
#pragma warning disable IDE1006 // the design's names
    /// <summary>
    /// The slots are plain fields that a request assigns. The reply handlers do not clear them, so
    /// a callback can be called again by a later reply and should cope with a screen that has
    /// closed.
    /// </summary>
    public Action<UserProfileModel>? OnResponseLoginUser;
    public Action? OnLoginFailed;
    public Action<UserProfileModel>? OnResponseRegisterUser;
    public Action<OtpResModel>? OnResponseGetOtp;
    /// <summary>
    /// Gets the reply's Status and message, for refusals as well as acceptance.
    /// </summary>
    public Action<bool, string?>? OnResponseValidateReferral;
    public Action<bool, string?>? OnResponseMobileVerification;
    public Action<RetrievePinResModel>? OnResponseRetrievePin;
    public Action<ChangePinResModel>? OnResponseChangePin;
    public Action<UserProfileModel>? OnResponseGetUserData;
    public Action<List<StateModel>>? OnResponseGetStateList;
    public Action<List<OnlineGameBetResModel>>? OnResponseGetOnlineGameBetList;
    public Action<CreatePvtTblResModel>? OnResponseCreatePvtTable;
    /// <summary>
    /// Called with a blank model; the call itself is the news.
    /// </summary>
    public Action<JoinPvtTblResModel>? OnResponseJoinPvtTable;
    public Action<UpdateAppModel>? OnResponseCheckForUpdate;
    public Action<UserCoinBalanceResModel>? OnResponseGetUserCoinBalance;
    public Action<ShopDataModel>? OnResponseGetShopPlan;
    public Action<UPITransInfo>? OnResponseGetUPITransInfo;
    public Action<OtpResModel>? OnResponseGetWithdrawOtp;
    public Action<List<WithdrawHistoryModel>>? OnResponseGetWithdrawHistory;
    public Action<WithdrawHistoryModel>? OnResponseCancelWithdraw;
    public Action<KycModel>? OnResponseGetKycData;
    public Action<List<HeadlinesDataModel>>? OnResponseGetHeadlines;
    public Action<NoticeModel>? OnResponseGetNotice;
    public Action<List<GameDetails>>? OnResponseGetGameWinDetails;
    public Action<LeaderboardDataModel>? OnResponseGetLeaderboardList;
    public Action<List<LeaderBoardPrevious>>? OnResponseGetLeaderboardListPrevious;
    public Action<NoticeModel>? OnResponseGetLeaderboardRules;

    /// <summary>
    /// Events serve any number of listeners and outlast a single request. A screen that subscribes
    /// must unsubscribe when it closes, or it is kept alive and goes on being called.
    /// </summary>
    public event Action<EditProfileResModel>? EventDelegateEditProfile;
    public event Action<UserCoinBalanceResModel>? EventDelegateClaimGiftRes;
    public event Action<string?>? EventDelegateProfilePicUpdated;
    public event Action? EventUserProfileUpdated;
    public event Action? EventWithdrawAmount;
    public event Action<OnlinePlayers>? EventGetOnlinePlayers;
    public event Action<double, string?>? EventWithdrawRequestResponse;
    public event Action<double, string?>? EventConvertRequestResponse;
    /// <summary>
    /// Raised for a balance the client did not ask for; a requested one goes to
    /// OnResponseGetUserCoinBalance instead.
    /// </summary>
    public event Action<double>? EventUpdateCoinAfterPurchase;
#pragma warning restore IDE1006

    /// <summary>
    /// Read from the store at each use, so a request carries the ids of whoever is signed in at
    /// that moment, or null when no profile is stored.
    /// </summary>
    private static string? StoredUserId => PreferenceManager.GetUserProfile()?.UserId;

    private static string? StoredGuid => PreferenceManager.GetUserProfile()?.Guid;

    /// <summary>
    /// Builds a new map for each call, so the keys a request adds do not end up in another
    /// request's payload.
    /// </summary>
    private static WireMap UserMap() => new WireMap().With(RpcKeys.UserId, StoredUserId);

    private static WireMap UserGuidMap() => UserMap().With(RpcKeys.Guid, StoredGuid);

    // ---- account and sign-in ----

    public void LoginUser(LoginReqModel data, Action<UserProfileModel>? callback, Action? onFailed)
    {
        // Slots are set before Send, so they are in place however soon the reply comes. This holds
        // for the other requests too.
        OnResponseLoginUser = callback;
        OnLoginFailed = onFailed;
        // Writes into the caller's object, replacing any device id it already had.
        data.DeviceId = ApplicationManager.GetDeviceId();
        Send(nameof(RPC.LOGIN_USER), RPC.LOGIN_USER, data);
    }

    public void RegisterUser(RegisterReqModel data, Action<UserProfileModel>? callback)
    {
        // Runs only after the hub binding that follows registration has succeeded. A refusal shows
        // a toast and does not call it.
        OnResponseRegisterUser = callback;
        ShowLoader(LOADER_REGISTERING_USER);
        Send(nameof(RPC.REGISTER_USER), RPC.REGISTER_USER, data);
    }

    public void GetOtp(OtpReqModel data, Action<OtpResModel>? callback)
    {
        OnResponseGetOtp = callback;
        ShowLoader(LOADER_REQUESTING_OTP);
        Send(nameof(RPC.GET_OTP), RPC.GET_OTP, data);
    }

    public void ValidateReferral(string? referralCode, Action<bool, string?>? callback)
    {
        // No loader is shown here, so the calling screen has to show any progress itself.
        OnResponseValidateReferral = callback;
        Send(nameof(RPC.VALIDATE_REFERRAL), RPC.VALIDATE_REFERRAL, new WireMap().With(RpcKeys.ReferralCode, referralCode));
    }

    public void MobileVerification(REQUEST_TYPE requestType, Action<bool, string?>? callback, string? mobileNo, string? otp)
    {
        OnResponseMobileVerification = callback;
        // The ids come from the stored profile, while the number and code are the caller's, so a
        // number not yet in the profile can be verified.
        var map = UserGuidMap().With(RpcKeys.VerificationReqType, requestType).With(RpcKeys.MobileNo, mobileNo).With(RpcKeys.Otp, otp);
        Send(nameof(RPC.MOBILE_VERIFICATION), RPC.MOBILE_VERIFICATION, map);
    }

    public void RetrievePin(RetrievePinReqModel data, Action<RetrievePinResModel>? callback)
    {
        OnResponseRetrievePin = callback;
        ShowDataLoader();
        Send(nameof(RPC.RETRIEVE_PIN), RPC.RETRIEVE_PIN, data);
    }

    public void ChangePassword(ChangePinReqModel data, Action<ChangePinResModel>? callback)
    {
        OnResponseChangePin = callback;
        ShowLoader(LOADER_REQUESTING_OTP);
        Send(nameof(RPC.PIN_CHANGE), RPC.PIN_CHANGE, data);
    }

    /// <summary>
    /// Asks for the user id it is given, not the stored one. The callback may never run: an
    /// inactive account sends the player to the login scene instead.
    /// </summary>
    public void GetUserData(string? UserId, Action<UserProfileModel>? callback)
    {
        OnResponseGetUserData = callback;
        Send(nameof(RPC.GET_PROFILE), RPC.GET_PROFILE, new WireMap().With(RpcKeys.UserId, UserId));
    }

    /// <summary>
    /// Takes no callback; the accepted changes are stored in the profile and then announced through
    /// EventDelegateEditProfile.
    /// </summary>
    public void EditProfile(EditProfileReqModel data)
    {
        ShowDataLoader();
        Send(nameof(RPC.EDIT_PROFILE), RPC.EDIT_PROFILE, data);
    }

    /// <summary>
    /// The reply handler does the rest: it stores the table and loads the game scene, so calling
    /// this can take the player off the current screen.
    /// </summary>
    public void GetCurrentGame(string? UserId) =>
        Send(nameof(RPC.CURRENT_GAME), RPC.CURRENT_GAME, new WireMap().With(RpcKeys.UserId, UserId));

    /// <summary>
    /// The outcome is ignored apart from the log entry, so a refusal is not shown to the player.
    /// </summary>
    public void UpdateFcmToken(string? FcmToken) =>
        Send(nameof(RPC.UPDATE_FCM_TOKEN), RPC.UPDATE_FCM_TOKEN,
            UserMap().With(RpcKeys.DeviceId, ApplicationManager.GetDeviceId()).With(RpcKeys.DeviceToken, FcmToken));

    public void GetStateList(Action<List<StateModel>>? callback)
    {
        OnResponseGetStateList = callback;
        // The null payload marks an operation without parameters.
        Send(nameof(RPC.GET_STATE_LIST), RPC.GET_STATE_LIST, null);
    }

    // ---- lobby and games ----

    public void GetContactUsData() =>
        Send(nameof(RPC.GET_CONTACT_US_DATA), RPC.GET_CONTACT_US_DATA,
            new WireMap().With(RpcKeys.AppVer, DeviceInfo.AppVersion).With(RpcKeys.Platform, DeviceInfo.Platform));

    /// <summary>
    /// The rules go to the stored preferences and there is no callback, so a screen has to read
    /// them from there.
    /// </summary>
    public void GetGameRules() => Send(nameof(RPC.GAME_RULES), RPC.GAME_RULES, null);

    /// <summary>
    /// The answer arrives through EventGetOnlinePlayers, so subscribe before calling.
    /// </summary>
    public void GetOnlinePlayers() => Send(nameof(RPC.GET_ONLINE_PLAYERS), RPC.GET_ONLINE_PLAYERS, null);

    public void GetOnlineGameBetlist(OnlineGameBetReqModel data, Action<List<OnlineGameBetResModel>>? callback)
    {
        // Also called on refusal, with an empty list, so an empty result does not prove that the
        // lobby has no bets.
        OnResponseGetOnlineGameBetList = callback;
        ShowDataLoader();
        Send(nameof(RPC.GET_ONLINE_GAME_BETLIST), RPC.GET_ONLINE_GAME_BETLIST, data);
    }

    public void CreatePvtTable(CreatePvtTblReqModel data, Action<CreatePvtTblResModel>? callback)
    {
        OnResponseCreatePvtTable = callback;
        ShowDataLoader();
        Send(nameof(RPC.CREATE_PVT_TABLE), RPC.CREATE_PVT_TABLE, data);
    }

    public void JoinPvtTable(JoinPvtTblReqModel data, Action<JoinPvtTblResModel>? callback)
    {
        OnResponseJoinPvtTable = callback;
        ShowDataLoader();
        Send(nameof(RPC.JOIN_PVT_TABLE), RPC.JOIN_PVT_TABLE, data);
    }

    public void CheckForUpdate(WireMap data, Action<UpdateAppModel>? callback)
    {
        OnResponseCheckForUpdate = callback;
        Send(nameof(RPC.CHECK_FOR_UPDATE), RPC.CHECK_FOR_UPDATE, data);
    }

    // ---- wallet ----

    public void GetUserCoinBalance(Action<UserCoinBalanceResModel>? callback)
    {
        OnResponseGetUserCoinBalance = callback;
        // Marks the next balance reply as the answer to this request. It must be set before Send,
        // or the reply would go to EventUpdateCoinAfterPurchase and the callback would not run.
        isCalled = true;
        ShowDataLoader();
        Send(nameof(RPC.GET_USER_COIN_BALANCE), RPC.GET_USER_COIN_BALANCE, UserGuidMap());
    }

    /// <summary>
    /// The payload is sent as the caller built it; no user ids are added here, unlike in the
    /// requests that start from UserMap.
    /// </summary>
    public void GetShopPlan(WireMap data, Action<ShopDataModel>? callback)
    {
        OnResponseGetShopPlan = callback;
        Send(nameof(RPC.GET_SHOP_PLAN_NEW), RPC.GET_SHOP_PLAN_NEW, data);
    }

    public void GetUPITransectionID(WireMap data, Action<UPITransInfo>? callback)
    {
        OnResponseGetUPITransInfo = callback;
        Send(nameof(RPC.GET_UPI_TRANS_INFO), RPC.GET_UPI_TRANS_INFO, data);
    }

    public void GetWithdrawOtp(Action<OtpResModel>? callback)
    {
        OnResponseGetWithdrawOtp = callback;
        // Opens the full loader; the reply handler closes both kinds, so an open data loader goes
        // as well.
        ShowLoader(LOADER_REQUESTING_OTP);
        Send(nameof(RPC.GET_WITHDRAW_OTP), RPC.GET_WITHDRAW_OTP, UserMap());
    }

    /// <summary>
    /// The result comes through EventWithdrawAmount and then EventWithdrawRequestResponse, after
    /// the new balance is stored. A refusal opens a message dialog instead of a toast.
    /// </summary>
    public void WithdrawAmount(WithdrawAmountReqModel data)
    {
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAW_AMOUNT), RPC.WITHDRAW_AMOUNT, data);
    }

    /// <summary>
    /// Follows the same path as a withdrawal but ends in EventConvertRequestResponse.
    /// </summary>
    public void ConvertAmount(ConvertAmountReqModel data)
    {
        ShowDataLoader();
        Send(nameof(RPC.CONVERT_AMOUNT), RPC.CONVERT_AMOUNT, data);
    }

    public void GetWithdrawHistory(Action<List<WithdrawHistoryModel>>? callback)
    {
        OnResponseGetWithdrawHistory = callback;
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAWAL_LIST), RPC.WITHDRAWAL_LIST, UserMap());
    }

    /// <summary>
    /// Only the id of the given record is sent. The callback receives the record from the reply, so
    /// a list on screen should be updated from that one.
    /// </summary>
    public void CancelWithdraw(WithdrawHistoryModel data, Action<WithdrawHistoryModel>? callback)
    {
        OnResponseCancelWithdraw = callback;
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAW_CANCEL), RPC.WITHDRAW_CANCEL, UserMap().With(RpcKeys.Id, data.Id));
    }

    /// <summary>
    /// Besides calling back, an approved status in the reply marks the stored profile as verified.
    /// </summary>
    public void GetKycData(Action<KycModel>? callback)
    {
        OnResponseGetKycData = callback;
        ShowDataLoader();
        Send(nameof(RPC.GET_KYC_DATA), RPC.GET_KYC_DATA, UserMap());
    }

    // ---- content ----

    public void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>>? callback)
    {
        OnResponseGetHeadlines = callback;
        ShowDataLoader();
        Send(nameof(RPC.GET_HEADLINES), RPC.GET_HEADLINES, UserMap().With(RpcKeys.HType, type));
    }

    public void GetNoticeData(WireMap data, Action<NoticeModel>? callback)
    {
        OnResponseGetNotice = callback;
        Send(nameof(RPC.GET_NOTICE), RPC.GET_NOTICE, data);
    }

    /// <summary>
    /// The list is stored as JSON text in the preferences, and no callback or event announces it.
    /// </summary>
    public void GetGiftList(WireMap data)
    {
        ShowDataLoader();
        Send(nameof(RPC.GIFT_LIST), RPC.GIFT_LIST, data);
    }

    /// <summary>
    /// Claims a gift; coin withdrawals go through WITHDRAW_AMOUNT. The new balance is stored and
    /// announced only while EventDelegateClaimGiftRes has a listener, so subscribe first.
    /// </summary>
    public void WithdrawGift(WireMap data)
    {
        ShowDataLoader();
        Send(nameof(RPC.WITHDRAWAL_REQUEST), RPC.WITHDRAWAL_REQUEST, data);
    }

    public void GetGameWinDetails(GameWinType winType, Action<List<GameDetails>>? callback)
    {
        OnResponseGetGameWinDetails = callback;
        ShowDataLoader();
        Send(nameof(RPC.GET_GAME_WIN_DETAILS), RPC.GET_GAME_WIN_DETAILS, UserMap().With(RpcKeys.WinType, winType));
    }

    public void GetLeaderboardList(WireMap data, Action<LeaderboardDataModel>? callback, Action<List<LeaderBoardPrevious>>? previousCallback)
    {
        // Two slots are filled but one request is sent. The second callback belongs to replies
        // named LEADER_BOARD_PREVIOUS, so it does not run as part of the answer to this one.
        OnResponseGetLeaderboardList = callback;
        OnResponseGetLeaderboardListPrevious = previousCallback;
        ShowDataLoader();
        Send(nameof(RPC.GET_LEADERBOARD_LIST), RPC.GET_LEADERBOARD_LIST, data);
    }

    /// <summary>
    /// Sends no payload and opens no loader; the rules come back as a NoticeModel, the same type
    /// the notices use.
    /// </summary>
    public void GetLeaderboardRules(Action<NoticeModel>? callback)
    {
        OnResponseGetLeaderboardRules = callback;
        Send(nameof(RPC.LEADER_BOARD_RULES), RPC.LEADER_BOARD_RULES, null);
    }
}
