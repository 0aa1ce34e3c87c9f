using System.Globalization;
using Ludo.Wire.Json;
using Ludo.Wire.Models;

namespace Ludo.Client.App;

// The stored records, as JSON text through the wire's JSON dialect.
public static partial class PreferenceManager
{
    /// <summary>Raised by <see cref="SetContactUsData"/> with the API address the hub connection should use.</summary>
    public static event Action<string>? OnApiBaseAddressChanged
    {
        add => ClientHost.Current.OnApiBaseAddressChanged += value;
        remove => ClientHost.Current.OnApiBaseAddressChanged -= value;
    }

    /// <summary>Stores the profile JSON text, then rebuilds the statistics record from it.</summary>
    public static void SetUserProfile(string? data)
    {
        store.SetString(Constant.PK_USER_PROFILE, data);
        var profile = GetUserProfile();
        var hud = new HudDataModel
        {
            Earnings = profile?.Earnings,
            FourPWin = profile?.FourPWin,
            GWon = profile?.GWon,
            PvtTblWin = profile?.PvtTblWin,
            TwoPWin = profile?.TwoPWin,
            WinR = profile?.WinR,
        };
        store.SetString(Constant.KEY_USER_HUD_DATA, WireJson.Serialize(hud));
    }

    public static void SetUserProfile(UserProfileModel? profile) => SetUserProfile(profile == null ? null : WireJson.Serialize(profile));

    /// <summary>The stored profile; null when absent or unreadable.</summary>
    public static UserProfileModel? GetUserProfile() => Read<UserProfileModel>(Constant.PK_USER_PROFILE);

    /// <summary>
    /// Overwrites the given fields of the stored profile. Texts count when not blank (mobile number and referrer
    /// when not empty). A null lock keeps the stored lock: only the profile editor means to change it.
    /// </summary>
    public static void UpdateUserProfile(string? PPic = null, string? UName = null, string? UserId = null, string? CountryId = null,
        string? StateId = null, string? Earnings = null, string? Coins = null, string? GWon = null, string? WinR = null,
        string? TwoPWin = null, string? FourPWin = null, string? PvtTblWin = null, string? IsKYC = null, string? Pin = null,
        string? MobNo = null, string? ReferredBy = null, bool? IsProfileLock = null, string? Name = null)
    {
        var profile = GetUserProfile();
        if (profile == null)
        {
            AppLog.Write(nameof(PreferenceManager), "UpdateUserProfile without a stored profile");
            return;
        }
        static void Take(string? value, ref string? field)
        {
            if (!string.IsNullOrWhiteSpace(value))
                field = value;
        }
        Take(PPic, ref profile.PPic);
        Take(UName, ref profile.UName);
        Take(Pin, ref profile.Pin);
        Take(UserId, ref profile.UserId);
        Take(Name, ref profile.Name);
        Take(CountryId, ref profile.CountryId);
        Take(StateId, ref profile.StateId);
        Take(Earnings, ref profile.Earnings);
        Take(GWon, ref profile.GWon);
        Take(WinR, ref profile.WinR);
        Take(TwoPWin, ref profile.TwoPWin);
        Take(FourPWin, ref profile.FourPWin);
        Take(PvtTblWin, ref profile.PvtTblWin);
        if (!string.IsNullOrWhiteSpace(Coins) && decimal.TryParse(Coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var coins))
            profile.Coins = (double)coins;
        if (!string.IsNullOrWhiteSpace(IsKYC) && bool.TryParse(IsKYC.Trim(), out var kyc))
            profile.IsKYC = kyc;
        if (!string.IsNullOrEmpty(MobNo))
            profile.MobNo = MobNo;
        if (!string.IsNullOrEmpty(ReferredBy))
            profile.ReferredBy = ReferredBy;
        if (IsProfileLock.HasValue)
            profile.IsProfileLock = IsProfileLock.Value;
        SetUserProfile(profile);
    }

    /// <summary>Clears the stored credentials and profile.</summary>
    public static void ResetUserProfile()
    {
        store.DeleteKey(Constant.PK_USER_CRED);
        store.DeleteKey(Constant.PK_USER_PROFILE);
    }

    /// <summary>The statistics other players see; an empty record when none is stored.</summary>
    public static HudDataModel GetHudData() => Read<HudDataModel>(Constant.KEY_USER_HUD_DATA) ?? new HudDataModel();

    /// <summary>Stores the credentials for the automatic login; null stores "null" (no record).</summary>
    public static void SaveLoginCred(LoginReqModel? data) => store.SetString(Constant.PK_USER_CRED, WireJson.Serialize(data));

    public static LoginReqModel? GetLoginCred() => Read<LoginReqModel>(Constant.PK_USER_CRED);

    /// <summary>Stores the server settings and points the hub connection at their API address.</summary>
    public static void SetContactUsData(string? contactData)
    {
        if (!WireJson.TryDeserialize<ContactModel>(contactData, out var contact))
        {
            AppLog.Write(nameof(PreferenceManager), "contact data is not a contact record");
            return;
        }
        ClientHost.Current.OnApiBaseAddressChanged?.Invoke((contact.BaseUrl ?? string.Empty) + "api/method");
        store.SetString(Constant.KEY_CONTACT_US_DATA, WireJson.Serialize(contact));
    }

    public static ContactModel GetContactUsData() => Read<ContactModel>(Constant.KEY_CONTACT_US_DATA) ?? new ContactModel();

    /// <summary>The stored rules list as records of the caller's type; empty when nothing usable is stored.</summary>
    public static List<T> GetGameRules<T>() => ReadList<T>(Constant.PK_GAME_RULES);

    /// <summary>The stored banner list as records of the caller's type; empty when nothing usable is stored.</summary>
    public static List<T> GetBannerList<T>() => ReadList<T>(Constant.KEY_BANNER_DATA);

    /// <summary>The stored gift list as records of the caller's type; empty when nothing usable is stored.</summary>
    public static List<T> GetGiftList<T>() => ReadList<T>(Constant.PK_GIFT_LIST);

    private static List<T> ReadList<T>(string key) =>
        WireJson.TryDeserialize<List<T>>(store.GetString(key), out var list) ? list : [];

    private static T? Read<T>(string key) where T : class =>
        WireJson.TryDeserialize<T>(store.GetString(key), out var value) ? value : null;
}
