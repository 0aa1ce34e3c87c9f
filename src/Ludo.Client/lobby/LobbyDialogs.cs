using Ludo.Client.App;

namespace Ludo.Client.Lobby;

/// <summary>
/// Dialogs the lobby opens that other subsystems build (local set-up, private tables, tournaments, profile,
/// wallet, content). Each registers its opener under its name when it is built; the lobby opens them by name and
/// says "Coming Soon!" for a name nobody has registered yet.
/// </summary>
public static class LobbyDialogs
{
    public const string VsComputerSettings = "VsComputerSettingsDialog";
    public const string PassAndPlaySettings = "PassAndPlaySettingsDialog";
    public const string PrivateGameSettings = "PrivateGameSettingsDialog";
    /// <summary>Argument: the tournament id to open, or null for the list.</summary>
    public const string TournamentList = "TournamentListDialog";
    public const string Profile = "ProfileDialog";
    public const string ProfileCompletion = "ProfileCompletionDialog";
    public const string PanKyc = "PanKycDialog";
    /// <summary>The KYC overview (PAN and Aadhaar); the lobby's KYC button opens it, or the PAN dialog where it is not built.</summary>
    public const string KycStatus = "KycStatusDialog";
    public const string Shop = "ShopDialog";
    /// <summary>Argument: an <see cref="Action"/> to run once the number is verified.</summary>
    public const string MobileVerification = "MobileVerificationDialog";
    public const string Withdraw = "WithdrawDialog";
    public const string WithdrawHistory = "WithdrawHistoryDialog";
    public const string Leaderboard = "LeaderboardDialog";
    public const string Settings = "SettingsDialog";
    /// <summary>Argument: a <see cref="NoticeRequest"/>.</summary>
    public const string Notice = "NoticeDialog";
    /// <summary>Argument: the banners, a list of <see cref="Ludo.Wire.Rpc.BannerDataModel"/>.</summary>
    public const string Banner = "BannerDialog";
    /// <summary>Argument: the video address.</summary>
    public const string VideoPlayer = "VideoPlayerDialog";
    /// <summary>Argument: the <see cref="Ludo.Rules.GameMode"/>.</summary>
    public const string GameRule = "GameRuleDialog";
    /// <summary>Argument: a <see cref="PlayResponsiblyRequest"/>.</summary>
    public const string PlayResponsibly = "PlayResponsiblyDialog";
    public const string GiftList = "GiftListDialog";
    /// <summary>Argument: the <see cref="Ludo.Wire.Rpc.GameWinType"/>.</summary>
    public const string WinningsHistory = "WinningsHistoryDialog";
    /// <summary>Argument: a <see cref="Ludo.Client.Content.WebPageRequest"/>.</summary>
    public const string WebPage = "WebPageDialog";

    public const string MESSAGE_COMING_SOON = "Coming Soon!";

    // The current client's openers.
    private static Dictionary<string, Action<object?>> Openers => ClientHost.Current.LobbyDialogOpeners;

    /// <summary>Makes <paramref name="open"/> the opener of <paramref name="name"/>; a later registration replaces it.</summary>
    public static void Register(string name, Action<object?> open) => Openers[name] = open;

    public static void Unregister(string name) => Openers.Remove(name);

    public static bool IsRegistered(string name) => Openers.ContainsKey(name);

    /// <summary>Opens the dialog; false (and logged) when nobody has registered it.</summary>
    public static bool TryOpen(string name, object? argument = null)
    {
        if (!Openers.TryGetValue(name, out var open))
        {
            AppLog.Write(nameof(LobbyDialogs), "no dialog registered as " + name);
            return false;
        }
        open(argument);
        return true;
    }

    /// <summary>Opens the dialog, or tells the player it is not there yet.</summary>
    public static void Open(string name, object? argument = null)
    {
        if (!TryOpen(name, argument))
            ApplicationManager.Instance?.ShowToast(MESSAGE_COMING_SOON);
    }

    /// <summary>Forgets every opener (between tests).</summary>
    public static void Clear() => Openers.Clear();
}

/// <summary>The notice dialog's title and text.</summary>
public sealed record NoticeRequest(string Title, string Message);

/// <summary>
/// The play-responsibly warning with the server's message and choices; the dialog calls <see cref="OnAnswer"/>
/// with whether play goes on and whether the player took the break.
/// </summary>
public sealed record PlayResponsiblyRequest(string Message, bool IsEnablePlay, bool IsEnableBreak, Action<bool, bool> OnAnswer);
