namespace Ludo.Client.App;

/// <summary>Scene names, preference keys and the few flags of the current client.</summary>
public static class Constant
{
    public const string SCENE_SPLASH = "_Splash";
    public const string SCENE_LOGIN = "_Login";
    public const string SCENE_LOBBY = "_Lobby";
    public const string SCENE_GAME = "_Game";

    public const string PK_USER_TOKEN = "pk_user_token";
    public const string PK_SCALE_RATIO = "pk_scale_ratio";
    public const string PK_USER_PROFILE = "pk_user_profile";
    public const string PK_GIFT_LIST = "pk_gift_list";
    public const string PK_USER_CRED = "pk_user_cred";
    public const string PK_ENABLE_AUDIO = "pk_enable_audio";
    public const string PK_ENABLE_VIBRATION = "pk_enable_vibration";
    public const string PK_ENABLE_CHAT = "pk_enable_chat";
    public const string PK_FCM_TOKEN = "pk_fcm_token";
    public const string PK_INIT_DEFAULT_SETTING = "pk_init_default_setting";
    public const string PK_GAME_DATA = "pk_game_data";
    public const string PK_PLAYERS_GAME_DATA = "pk_players_game_data";
    public const string PK_GAME_RULES = "gamerules";
    public const string PK_LOCATION = "pk_location";
    public const string PK_TOURNEY_ID = "pk_tourney_id";
    public const string KEY_USER_HUD_DATA = "HudData";
    public const string KEY_CONTACT_US_DATA = "contact_us_data";
    public const string KEY_BANNER_DATA = "Banner_Data";

    /// <summary>This installation's guest id and secret (the sign-in screens).</summary>
    public const string PK_GUEST_CRED = "pk_guest_cred";

    /// <summary>The keys that carry credentials or the PIN and token inside the profile: encrypted at rest.</summary>
    public static readonly IReadOnlyList<string> ProtectedKeys = [PK_USER_CRED, PK_USER_TOKEN, PK_USER_PROFILE, PK_GUEST_CRED];

    /// <summary>Removed from user names by the registration and profile screens, in this order.</summary>
    public static readonly IReadOnlyList<string> BlockedNameWords = ["chor", "fake", "vexa", "fraud", "cheater"];

    // The current client's flags.
    private static ClientFlags Flags => ClientHost.Current.Flags;

    public static bool IsFun { get => Flags.IsFun; set => Flags.IsFun = value; }
    public static bool IsConvertVisible { get => Flags.IsConvertVisible; set => Flags.IsConvertVisible = value; }
    public static bool IsShowNotice { get => Flags.IsShowNotice; set => Flags.IsShowNotice = value; }
    public static bool IsNewUserClassic { get => Flags.IsNewUserClassic; set => Flags.IsNewUserClassic = value; }
    public static bool IsNewUserTurbo { get => Flags.IsNewUserTurbo; set => Flags.IsNewUserTurbo = value; }
    public static bool IsNewUserTimer { get => Flags.IsNewUserTimer; set => Flags.IsNewUserTimer = value; }
    public static bool IsNewUserTournament { get => Flags.IsNewUserTournament; set => Flags.IsNewUserTournament = value; }

    /// <summary>Back to the values of a fresh client; the host calls it once at start (and tests between runs).</summary>
    public static void ResetFlags()
    {
        IsFun = true;
        IsConvertVisible = true;
        IsShowNotice = true;
        IsNewUserClassic = false;
        IsNewUserTurbo = false;
        IsNewUserTimer = false;
        IsNewUserTournament = false;
    }
}
