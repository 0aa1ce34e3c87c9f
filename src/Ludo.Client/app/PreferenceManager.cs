using Ludo.Wire.Models;

namespace Ludo.Client.App;

/// <summary>
/// The only door to what the app remembers between runs: one getter and one setter per stored item.
/// The desktop calls <see cref="Initialize"/> with its data folder before the first scene; until then the
/// values live in memory only.
/// </summary>
public static partial class PreferenceManager
{
#pragma warning disable IDE1006 // the current client's store, named like the field every getter and setter below uses
    private static PreferenceStore store
    {
        get => ClientHost.Current.Preferences;
        set => ClientHost.Current.Preferences = value;
    }
#pragma warning restore IDE1006

    public static PreferenceStore Store => store;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>, by default the user's data folder + "LudoBrisko".</summary>
    public static void Initialize(string? folder = null) =>
        store = PreferenceStore.Open(folder ?? PreferenceStore.DefaultFolder, Constant.ProtectedKeys);

    /// <summary>Puts an already open store behind the facade (tests, or a host with its own folder logic).</summary>
    public static void Use(PreferenceStore preferenceStore) => store = preferenceStore;

    /// <summary>Wipes every key at once (a guest credential outside fun mode, a failed automatic login).</summary>
    /// <remarks>The installation's device id survives: it names the device, not the player.</remarks>
    public static void DeleteAll()
    {
        var deviceId = store.GetString(ApplicationManager.PK_DEVICE_ID);
        store.DeleteAll();
        if (deviceId.Length > 0)
            store.SetString(ApplicationManager.PK_DEVICE_ID, deviceId);
    }

    public static void SetUserToken(string? userToken) => store.SetString(Constant.PK_USER_TOKEN, userToken);

    public static string GetUserToken() => store.GetString(Constant.PK_USER_TOKEN);

    public static void SetScaleRatio(float data) => store.SetFloat(Constant.PK_SCALE_RATIO, data);

    public static float GetScaleRatio() => store.GetFloat(Constant.PK_SCALE_RATIO);

    public static void SetGiftList(string? data) => store.SetString(Constant.PK_GIFT_LIST, data);

    public static string GetGiftList() => store.GetString(Constant.PK_GIFT_LIST);

    public static void ClearGiftList() => store.SetString(Constant.PK_GIFT_LIST, string.Empty);

    public static void SetChatStatus(EnableStatus status) => store.SetInt(Constant.PK_ENABLE_CHAT, (int)status);

    public static void SetVibrationStatus(EnableStatus status) => store.SetInt(Constant.PK_ENABLE_VIBRATION, (int)status);

    public static void SetAudioStatus(EnableStatus status) => store.SetInt(Constant.PK_ENABLE_AUDIO, (int)status);

    public static bool GetChatStatus() => store.GetInt(Constant.PK_ENABLE_CHAT) == (int)EnableStatus.ENABLE;

    public static bool GetVibrationStatus() => store.GetInt(Constant.PK_ENABLE_VIBRATION) == (int)EnableStatus.ENABLE;

    public static bool GetAudioStatus() => store.GetInt(Constant.PK_ENABLE_AUDIO) == (int)EnableStatus.ENABLE;

    /// <summary>Writes the first-start defaults once; later changes are never overwritten.</summary>
    public static void InitDefaultSetting()
    {
        if (GetDefaultSetting())
            return;
        SetAudioStatus(EnableStatus.ENABLE);
        SetVibrationStatus(EnableStatus.DISABLE);
        SetChatStatus(EnableStatus.ENABLE);
        SetDefaultSetting(EnableStatus.ENABLE);
    }

    public static void SetDefaultSetting(EnableStatus status) => store.SetInt(Constant.PK_INIT_DEFAULT_SETTING, (int)status);

    public static bool GetDefaultSetting() => store.GetInt(Constant.PK_INIT_DEFAULT_SETTING) == (int)EnableStatus.ENABLE;

    public static void SetFcmToken(string? token) => store.SetString(Constant.PK_FCM_TOKEN, token);

    public static string GetFcmToken() => store.GetString(Constant.PK_FCM_TOKEN);

    public static void SetLocationStatus(bool isSet) => store.SetInt(Constant.PK_LOCATION, isSet ? 1 : 0);

    public static bool GetLocationStatus() => store.GetInt(Constant.PK_LOCATION) == 1;

    public static void SetTournamentId(string? tId) => store.SetString(Constant.PK_TOURNEY_ID, tId);

    /// <summary>The id of the tournament being played; null when none.</summary>
    public static string? GetTournamentId()
    {
        var id = store.GetString(Constant.PK_TOURNEY_ID);
        return id.Length == 0 ? null : id;
    }

    public static void ResetTournamentId() => store.SetString(Constant.PK_TOURNEY_ID, string.Empty);

    /// <summary>The local players' JSON text as stored by the set-up dialogs.</summary>
    public static void SetPlayersGameData(string? data) => store.SetString(Constant.PK_PLAYERS_GAME_DATA, data);

    public static string GetPlayersGameData() => store.GetString(Constant.PK_PLAYERS_GAME_DATA);

    /// <summary>The table the game scene opens with, as JSON text.</summary>
    public static void SetTableInfo(string? data) => store.SetString(Constant.PK_GAME_DATA, data);

    public static string GetTableInfo() => store.GetString(Constant.PK_GAME_DATA);

    public static void SetBannerData(string? data) => store.SetString(Constant.KEY_BANNER_DATA, data);

    public static string GetBannerData() => store.GetString(Constant.KEY_BANNER_DATA);

    public static void ClearBannerData() => store.SetString(Constant.KEY_BANNER_DATA, string.Empty);

    public static void SetGameRules(string? data) => store.SetString(Constant.PK_GAME_RULES, data);
}
