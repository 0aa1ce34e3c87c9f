/*
 * Sends form posts for the startup check, device data, verification, profile picture, bets and
 * location, and turns the replies into typed callbacks. Each request builds its field list with
 * Fields or UserFields, forms its address with Join and goes through Post, which alone checks the
 * address, waits, parses the envelope and picks the reply or the failure handler. The startup
 * check uses the connection's own address, while the others take the base address from the stored
 * contact data. A reply whose Status is false still counts as a reply, so callers must look at
 * Status themselves.
 */
using System.Globalization;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// The plain form endpoints. Each waits for its reply on the main loop and runs its handler once.
public sealed partial class RpcController
{
    public const string LOADER_LOADING_DATA = "Loading Data...";
    public const string MESSAGE_PICTURE_UPDATED = "Profile picture updated successfully!";
    public const string MESSAGE_PICTURE_NOT_UPDATED = "Profile picture could not be updated.";
    public const string ERROR_NOT_SECURE = "This request needs a secure connection.";
    public const string ERROR_NO_BASE_URL = "No server address for this request.";
    public const string ERROR_BAD_REPLY = "The reply could not be read.";

    /// <summary>The form field with the session token, so the server acts only for the signed-in user.</summary>
    public const string TokenField = "UserToken";

    /// <summary>The default server's base address for the startup check: the connection's own setting.</summary>
    public string DefaultBaseUrl
    {
        // Gives an address that ends in a slash, or an empty string when none is set, which Post
        // then reports as ERROR_NO_BASE_URL. A scheme written in the setting wins; IsAllowHttp
        // only decides for a bare host.
        get
        {
            var address = manager.Settings.serverAddress.Trim();
            if (address.Length == 0)
                return string.Empty;
            var hasScheme = address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
            var url = (hasScheme ? string.Empty : manager.Settings.IsAllowHttp ? "http://" : "https://") + address;
            return url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>
    /// success runs for every reply that parses as an envelope, with a null record when its data is
    /// missing or does not convert; failure covers the rest.
    /// </summary>
    public void CheckForMaintenanceAndUpdateApi(Action<RpcResponseModel, MaintenanceUpdateModel?>? success, Action<string>? failure)
    {
        var (width, height) = ui.ScreenSize;
        var fields = Fields(
            (ApiFormKeys.Width, Text(width)), (ApiFormKeys.Height, Text(height)), (ApiFormKeys.AppVersion, DeviceInfo.AppVersion),
            (ApiFormKeys.AppPackage, AppPackage), (ApiFormKeys.Installer, DeviceInfo.Installer));
        Post(Join(DefaultBaseUrl, ApiPaths.AuthorizeNew), fields, false, reply =>
        {
            MaintenanceUpdateModel? record = null;
            if (reply.Data is not null && WireJson.TryConvert<MaintenanceUpdateModel>(reply.Data, out var read))
            {
                record = read;
                // NaN, infinity and negative ratios leave the stored ratio as it was; zero is
                // accepted.
                if (float.IsFinite(read.ScaleRatio) && read.ScaleRatio >= 0)
                    PreferenceManager.SetScaleRatio(read.ScaleRatio);
                Constant.IsConvertVisible = read.IsConvertVisible;
                // Raised after the ratio and the convert flag are set, so that listeners reading
                // them find the new values, and raised even when the ratio was rejected.
                RaiseScaleRatio();
            }
            success?.Invoke(reply, record);
        }, failure);
    }

    /// <summary>
    /// Nothing waits on the outcome: the reply is ignored and a failure is only logged.
    /// </summary>
    public void UpdateDeviceInfo()
    {
        var (width, height) = ui.ScreenSize;
        var fields = UserFields(false,
            (ApiFormKeys.Installer, DeviceInfo.Installer), (ApiFormKeys.DeviceModel, DeviceInfo.DeviceModel), (ApiFormKeys.DeviceName, DeviceInfo.DeviceName),
            (ApiFormKeys.Os, DeviceInfo.OperatingSystemName), (ApiFormKeys.Width, Text(width)), (ApiFormKeys.Height, Text(height)),
            (ApiFormKeys.AppVersion, DeviceInfo.AppVersion));
        Post(Relative(ApiPaths.UpdateDeviceInfo), fields, false, _ => { }, null);
    }

    /// <summary>
    /// The true argument marks the fields as sensitive, so Post refuses an address that
    /// IsPrivateAddress rejects before anything is sent. The user id and guid come from the caller,
    /// the token from the stored session.
    /// </summary>
    public void BankAccountVerificationApi(Action<RpcResponseModel>? success, Action<string>? failure, BvRequest data) =>
        Post(Relative(ApiPaths.BankVerification), Fields(("userId", data.userId), ("guid", data.guid), ("name", data.name), ("phone", data.phone),
            ("accountNo", data.accountNo), ("ifscCode", data.ifscCode), (TokenField, StoredToken)), true, r => success?.Invoke(r), failure);

    public void UpiVerificationApi(Action<RpcResponseModel>? success, Action<string>? failure, UpiRequest data) =>
        Post(Relative(ApiPaths.UpiVerification), Fields(("userId", data.userId), ("guid", data.guid), ("name", data.name), ("vpa", data.vpa),
            (TokenField, StoredToken)), true, r => success?.Invoke(r), failure);

    public void KycApi(Action<RpcResponseModel>? success, Action<string>? failure, KycModel data) =>
        Post(Relative(ApiPaths.PanVerification), Fields((ApiFormKeys.UserId, data.UserId), (ApiFormKeys.Guid, data.Guid),
            (ApiFormKeys.PanName, data.PanName), (ApiFormKeys.PanNo, data.PanNo), (TokenField, StoredToken)), true, r => success?.Invoke(r), failure);

    /// <summary>
    /// Takes the user from the stored profile, unlike KycApi, which takes it from its model.
    /// </summary>
    public void KycDataApi(Action<RpcResponseModel>? success, Action<string>? failure) =>
        Post(Relative(ApiPaths.GetKycData), UserFields(true), true, r => success?.Invoke(r), failure);

    /// <summary>Only an upload the server accepted counts: a refusal or an unreadable answer says so instead.</summary>
    public void UploadMediaApi(UploadMediaModel data)
    {
        var fields = Fields((ApiFormKeys.ProfilePic, data.ProfilePic), (ApiFormKeys.UserId, data.UserId), (TokenField, StoredToken));
        Post(Relative(ApiPaths.UploadProfilePic), fields, false, reply =>
        {
            // Success needs all three: a true Status, data that converts, and a picture that is
            // not blank.
            if (!reply.Status || !WireJson.TryConvert<UploadMediaModel>(reply.Data, out var stored) || string.IsNullOrWhiteSpace(stored.ProfilePic))
            {
                // The server's message is shown only for a refusal that carries one. A true Status
                // with unusable data gets the fixed text, since its message could speak of
                // success.
                ui.ShowToast(reply.Status || string.IsNullOrEmpty(reply.Message) ? MESSAGE_PICTURE_NOT_UPDATED : reply.Message);
                return;
            }
            // Stored before the event, so a listener that reads the profile already sees the new
            // picture.
            PreferenceManager.UpdateUserProfile(PPic: stored.ProfilePic);
            EventDelegateProfilePicUpdated?.Invoke(stored.ProfilePic);
            ui.ShowToast(MESSAGE_PICTURE_UPDATED);
        }, null);
    }

    public void AcceptBetNotice() => Post(Relative(ApiPaths.LossWarning), UserFields(true), false, _ => { }, null);

    public void BetListApi(OnlineGameBetReqModel data, Action<RpcResponseModel, GameBetDataModel?>? success, Action<string>? failure)
    {
        // Shown before Post, because Post can call the failure handler before it returns, for
        // example without a base address; shown afterwards, the loader would stay up.
        ui.ShowLoader(LOADER_LOADING_DATA);
        var fields = Fields((ApiFormKeys.UserId, data.UserId), (ApiFormKeys.Lobby, data.Lobby), (ApiFormKeys.Players, Text(data.Players)),
            (TokenField, StoredToken));
        // The loader goes on failure too; a lost request must not leave the screen covered.
        Post(Relative(ApiPaths.BetList), fields, false, reply =>
        {
            ui.HideLoader();
            var record = reply.Data is not null && WireJson.TryConvert<GameBetDataModel>(reply.Data, out var read) ? read : null;
            success?.Invoke(reply, record);
        }, error =>
        {
            ui.HideLoader();
            failure?.Invoke(error);
        });
    }

    /// <summary>
    /// The callback runs only for a reply with a readable location; in the other cases the caller
    /// hears nothing.
    /// </summary>
    public void UpdateLocationApi(string? latitude, string? longitude, Action<UpdateLocationModel>? callback)
    {
        var fields = UserFields(true, (ApiFormKeys.Latitude, latitude), (ApiFormKeys.Longitude, longitude));
        Post(Relative(ApiPaths.UpdateLocation), fields, false, reply =>
        {
            if (reply.Data is not null && WireJson.TryConvert<UpdateLocationModel>(reply.Data, out var location))
                callback?.Invoke(location);
        }, null);
    }

    /// <summary>The package id the server knows this build by.</summary>
    public static string AppPackage { get => ClientHost.Current.AppPackage; set => ClientHost.Current.AppPackage = value; }

    /// <summary>
    /// True for an address that may carry bank, UPI and PAN details: https, or this machine. The hub cipher has a
    /// fixed key and no integrity check, so plain http to another host is as good as public.
    /// </summary>
    public static bool IsPrivateAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>
    /// The separately stored token comes first, then the profile's, then an empty string, so the
    /// field is sent even without a session.
    /// </summary>
    private static string StoredToken
    {
        get
        {
            var token = PreferenceManager.GetUserToken();
            return token.Length > 0 ? token : PreferenceManager.GetUserProfile()?.UserToken ?? string.Empty;
        }
    }

    /// <summary>
    /// The base address is read anew for each request; an empty one gives an empty result, not a
    /// bare path.
    /// </summary>
    private static string Relative(string path) => Join(PreferenceManager.GetContactUsData().BaseUrl, path);

    // Joined as they stand: a base ending in "/" and a path starting with "/" give two slashes, which the server accepts.
    private static string Join(string? baseUrl, string path) => string.IsNullOrEmpty(baseUrl) ? string.Empty : baseUrl + path;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null value is sent as an empty string, so its key is still present in the form.
    /// </summary>
    private static List<KeyValuePair<string, string>> Fields(params (string Key, string? Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? string.Empty)).ToList();

    /// <summary>
    /// The order is user id, optional guid, the caller's fields, then the token.
    /// </summary>
    private static List<KeyValuePair<string, string>> UserFields(bool withGuid, params (string Key, string? Value)[] more)
    {
        var profile = PreferenceManager.GetUserProfile();
        var list = new List<(string, string?)> { (ApiFormKeys.UserId, profile?.UserId) };
        if (withGuid)
            list.Add((ApiFormKeys.Guid, profile?.Guid));
        list.AddRange(more);
        list.Add((TokenField, StoredToken));
        return Fields([.. list]);
    }

    /// <summary>
    /// Ends in either onReply or onFailure. The two address checks fail at once, inside this call;
    /// later outcomes arrive through WaitFor.
    /// </summary>
    private void Post(string url, List<KeyValuePair<string, string>> fields, bool isSensitive, Action<RpcResponseModel> onReply, Action<string>? onFailure)
    {
        void Fail(string error)
        {
            Log("On Failure" + error);
            onFailure?.Invoke(error);
        }

        if (url.Length == 0)
        {
            Fail(ERROR_NO_BASE_URL);
            return;
        }
        if (isSensitive && !IsPrivateAddress(url))
        {
            Fail(ERROR_NOT_SECURE);
            return;
        }
        Task<string> request;
        try
        {
            request = poster.PostFormAsync(url, fields);
        }
        catch (Exception e)
        {
            // An exception thrown before a task exists becomes a failed task, so it takes the same
            // path as a failure during the request.
            request = Task.FromException<string>(e);
        }
        WaitFor(request, () =>
        {
            if (!request.IsCompletedSuccessfully)
            {
                // A cancelled task has no Exception, hence the fixed text; otherwise the innermost
                // message is passed on instead of the aggregate's wrapper.
                Fail(request.Exception?.GetBaseException().Message ?? "The request was cancelled.");
                return;
            }
            var body = request.Result; // completed: no wait
            if (AppLog.Enabled)
                Log("Response" + LogRedaction.Text(body));
            if (!WireJson.TryDeserialize<RpcResponseModel>(body, out var reply))
            {
                Fail(ERROR_BAD_REPLY);
                return;
            }
            onReply(reply);
        });
    }
}
