using System.Globalization;

namespace Ludo.Desktop;

/// <summary>
/// What the command line and the LUDO_* environment variables asked for, read once at start and passed down from
/// there. Unset values are null; the game decides their defaults.
/// </summary>
public sealed record DesktopOptions
{
    public const string TestPatternVariable = "LUDO_TEST_PATTERN";
    public const string NoAudioVariable = "LUDO_NO_AUDIO";
    public const string FrameStatsVariable = "LUDO_FRAME_STATS";
    public const string RaylibLogVariable = "LUDO_RAYLIB_LOG";
    public const string AlwaysRedrawVariable = "LUDO_ALWAYS_REDRAW";
    public const string GameServerKeyVariable = "LUDO_GAME_SERVER_KEY";
    public const string ApiKeyVariable = "LUDO_API_KEY";
    public const string FirstSceneVariable = "LUDO_FIRST_SCENE";
    public const string LogVariable = "LUDO_LOG";
    public const string ShowVariable = "LUDO_SHOW";

    /// <summary>
    /// Usage states this default and the player limits as plain text, so a change here has to be
    /// repeated there.
    /// </summary>
    public const double DefaultScreenshotAfter = 3;
    public const double MaxScreenshotAfter = 3600;
    public const int MinPlayers = 2;
    public const int MaxPlayers = 4;

    /// <summary>Game server address; null starts the embedded server on loopback.</summary>
    public string? ServerAddress { get; init; }

    /// <summary>Folder for preferences, keys and the picture cache; null means the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Write the canvas to this PNG after <see cref="ScreenshotAfterSeconds"/> and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Not nullable, unlike the other options, so the value alone cannot show whether the user gave
    /// it; Parse keeps a separate flag for that.
    /// </summary>
    public double ScreenshotAfterSeconds { get; init; } = DefaultScreenshotAfter;

    /// <summary>A file that another program drops requests into while the game runs (see <see cref="CommandFile"/>).</summary>
    public string? CommandFilePath { get; init; }

    /// <summary>Start straight into a pass-and-play table with this many players.</summary>
    public int? LocalPlayers { get; init; }

    /// <summary>Start straight into a table against the computer with this many seats.</summary>
    public int? ComputerPlayers { get; init; }

    /// <summary>Seed for the dice of local games, for repeatable runs.</summary>
    public int? Seed { get; init; }

    /// <summary>Game mode of the local table; null plays the classic game.</summary>
    public Ludo.Rules.GameMode? Mode { get; init; }

    /// <summary>Show the desktop's own test pattern instead of the game, and start no embedded server.</summary>
    public bool TestPattern { get; init; }

    public bool AudioEnabled { get; init; } = true;

    /// <summary>Print frame timing on standard error when the window closes.</summary>
    public bool FrameStats { get; init; }

    /// <summary>Draw and present every frame, even one that repeats the last picture (to compare the frame cost).</summary>
    public bool AlwaysRedraw { get; init; }

    /// <summary>Let raylib's own information lines through, not only its warnings.</summary>
    public bool RaylibLog { get; init; }

    /// <summary>Hub cipher key over the one in the settings file; null keeps the file's.</summary>
    public string? GameServerKey { get; init; }

    /// <summary>API cipher key over the one in the settings file; null keeps the file's.</summary>
    public string? APIKey { get; init; }

    /// <summary>The scene to open first; null opens the splash.</summary>
    public string? FirstScene { get; init; }

    /// <summary>The client's diagnostic lines on standard error.</summary>
    public bool EnableLog { get; init; }

    /// <summary>The embedded server in fun mode: local games only, no sign-in, no money; off shows the whole product.</summary>
    public bool Fun { get; init; }

    /// <summary>A set-up dialog to open when the lobby first shows ("setup-computer" or "setup-local"), to look at it alone.</summary>
    public string? ShowDialog { get; init; }

    public const string Usage =
        """
        Usage: Ludo.Desktop [options]

          --server ADDRESS          game server to use (default: start one on loopback)
          --data DIR                folder for preferences and caches (default: the user's data folder)
          --screenshot FILE.png     write the screen to FILE.png after a while, then exit
          --screenshot-after SECS   seconds to run before the screenshot (default 3)
          --commands FILE           carry out requests written to FILE while running
                                    (lines "screenshot F.png", "views F.txt")
          --local N                 start a pass-and-play game with N players (2 to 4)
          --computer N              start a game against the computer with N seats (2 to 4)
          --seed N                  seed the dice of local games
          --mode NAME               mode of the local game: CLASSIC, QUICK, TWOGOTI, TURBO,
                                    CLASSICFIXTIME or SHOLOGUTI (default CLASSIC)
          --fun                     start the embedded server in fun mode: guest play on this device
                                    only (default: full mode, signing in with a one-time password,
                                    online and private tables, tournaments and a sandbox wallet)
          --help                    show this text

        Environment:
          LUDO_GAME_SERVER_KEY=KEY  hub cipher key over the one in settings.json
          LUDO_API_KEY=KEY          API cipher key over the one in settings.json
          LUDO_NO_AUDIO=1           no sound
          LUDO_LOG=1                the game's diagnostic lines on standard error
          LUDO_FRAME_STATS=1        frame timing on standard error at the end
          LUDO_ALWAYS_REDRAW=1      draw every frame, even one that shows nothing new
          LUDO_RAYLIB_LOG=1         raylib's information lines as well as its warnings
          LUDO_FIRST_SCENE=NAME     open this scene first (default _Splash)
          LUDO_SHOW=NAME            open setup-computer, setup-local, private, private-fees, private-join,
                                    private-room or private-invite when the lobby shows; content-history,
                                    content-banners, content-gifts, content-notice, content-rules,
                                    content-webpage, content-video, content-marquee or content-lobby (ticker
                                    and gift button) with sample content;
                                    shop, shop-upi, deposit-limit, deposit-limit-confirm or play-responsibly for the
                                    wallet's dialogs;
                                    over sample data: tournaments, tournaments-completed, tournament-details,
                                    tournament-winnings, tournament-leaderboard, leaderboard, leaderboard-past;
                                    with --local or --computer a game dialog: game-menu, game-rules, game-leave,
                                    game-over, game-waiting, game-flash, game-remove, game-tourny,
                                    game-stack
                                    or a wallet dialog in the lobby: withdraw, withdraw-sample (filled with
                                    a sample balance), withdraw-history, pan-kyc, kyc-status, adhaar, add-upi, add-bank
          LUDO_TEST_PATTERN=1       show the window's test pattern instead of the game
        """;

    /// <summary>
    /// These options with the LUDO_* variables of <paramref name="variable"/> (the process environment at start, or a
    /// table in tests). A switch is on only for "1"; an empty text counts as unset.
    /// </summary>
    public DesktopOptions WithEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        bool On(string name) => variable(name) == "1";
        string? Text(string name) => variable(name) is { Length: > 0 } value ? value : null;
        return this with
        {
            TestPattern = On(TestPatternVariable),
            AudioEnabled = !On(NoAudioVariable),
            FrameStats = On(FrameStatsVariable),
            AlwaysRedraw = On(AlwaysRedrawVariable),
            RaylibLog = On(RaylibLogVariable),
            GameServerKey = Text(GameServerKeyVariable),
            APIKey = Text(ApiKeyVariable),
            FirstScene = Text(FirstSceneVariable),
            EnableLog = On(LogVariable),
            ShowDialog = Text(ShowVariable),
        };
    }

    /// <summary>Parses the arguments; never throws. Both "--name value" and "--name=value" are accepted.</summary>
    public static DesktopOptionsResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var screenshotAfterGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?")
                return DesktopOptionsResult.Help;
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return DesktopOptionsResult.Fail($"Unexpected argument '{arg}'");
            if (arg == "--fun")
            {
                if (!seen.Add(arg))
                    return DesktopOptionsResult.Fail("--fun is given twice");
                options = options with { Fun = true };
                continue;
            }

            string name, value;
            var equals = arg.IndexOf('=');
            if (equals > 0)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }
            else
            {
                name = arg;
                if (!IsKnown(name))
                    return DesktopOptionsResult.Fail($"Unknown option '{name}'");
                if (i + 1 >= args.Count)
                    return DesktopOptionsResult.Fail($"{name} needs a value");
                value = args[++i];
            }
            if (!IsKnown(name))
                return DesktopOptionsResult.Fail($"Unknown option '{name}'");
            if (!seen.Add(name))
                return DesktopOptionsResult.Fail($"{name} is given twice");

            string? error = null;
            switch (name)
            {
                case "--server":
                    error = Text(value, name);
                    options = options with { ServerAddress = value.Trim() };
                    break;
                case "--data":
                    error = Text(value, name);
                    options = options with { DataDirectory = value };
                    break;
                case "--screenshot":
                    error = Screenshot(value);
                    options = options with { ScreenshotPath = value };
                    break;
                case "--screenshot-after":
                    error = Seconds(value, out var seconds);
                    options = options with { ScreenshotAfterSeconds = seconds };
                    break;
                case "--commands":
                    error = Text(value, name);
                    options = options with { CommandFilePath = value };
                    break;
                case "--local":
                    error = Players(value, name, out var local);
                    options = options with { LocalPlayers = local };
                    break;
                case "--computer":
                    error = Players(value, name, out var computer);
                    options = options with { ComputerPlayers = computer };
                    break;
                case "--seed":
                    if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        options = options with { Seed = seed };
                    else
                        error = $"--seed needs a whole number, got '{value}'";
                    break;
                case "--mode":
                    error = LocalMode(value, out var mode);
                    options = options with { Mode = mode };
                    break;
            }
            if (error != null)
                return DesktopOptionsResult.Fail(error);
            screenshotAfterGiven |= name == "--screenshot-after";
        }

        if (screenshotAfterGiven && options.ScreenshotPath == null)
            return DesktopOptionsResult.Fail("--screenshot-after needs --screenshot");
        if (options.LocalPlayers != null && options.ComputerPlayers != null)
            return DesktopOptionsResult.Fail("--local and --computer cannot be used together");
        if (options.Fun && options.ServerAddress != null)
            return DesktopOptionsResult.Fail("--fun sets the embedded server's mode and cannot be used with --server");
        if (options.Mode != null && options.LocalPlayers == null && options.ComputerPlayers == null)
            return DesktopOptionsResult.Fail("--mode needs --local or --computer");
        return DesktopOptionsResult.Ok(options);
    }

    /// <summary>
    /// Has to list the same names as the switch in Parse: a name found only here would be accepted
    /// and then ignored, and a case missing here could not be reached.
    /// </summary>
    private static bool IsKnown(string name) =>
        name is "--server" or "--data" or "--screenshot" or "--screenshot-after" or "--commands" or "--local" or "--computer" or "--seed" or "--mode";

    /// <summary>
    /// Like the other checkers, returns null when the value is acceptable and the message for the
    /// user when it is not.
    /// </summary>
    private static string? Text(string value, string name) =>
        string.IsNullOrWhiteSpace(value) ? $"{name} needs a value" : null;

    private static string? Screenshot(string value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return "--screenshot needs a file name";
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG: the file name must end in .png, got '{value}'";
        return null;
    }

    private static string? Seconds(string value, out double seconds)
    {
        // The number style allows digits and a decimal point but no minus sign, so "2.5" passes
        // while "-1" and "1e3" fail. IsFinite is there because the parser can return NaN or
        // infinity; the upper limit itself, 3600, is accepted.
        if (double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
            && double.IsFinite(seconds) && seconds <= MaxScreenshotAfter)
            return null;
        return $"--screenshot-after needs seconds from 0 to {MaxScreenshotAfter}, got '{value}'";
    }

    /// <summary>A mode a table on the device can play, by name; the tournament needs its server, and numbers are not names.</summary>
    private static string? LocalMode(string value, out Ludo.Rules.GameMode? mode)
    {
        mode = null;
        var name = value.Trim();
        // Enum.TryParse also accepts numbers, so a leading digit or sign is ruled out first:
        // "quick" gives QUICK, "1" gives the error.
        if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && name[0] != '+'
            && Enum.TryParse<Ludo.Rules.GameMode>(name, ignoreCase: true, out var parsed)
            && Enum.IsDefined(parsed) && parsed != Ludo.Rules.GameMode.TOURNAMENT)
        {
            mode = parsed;
            return null;
        }
        // The names are written out here and in Usage, not taken from the enum, so a new mode has
        // to be added to both texts.
        return $"--mode needs one of CLASSIC, QUICK, TWOGOTI, TURBO, CLASSICFIXTIME, SHOLOGUTI, got '{value}'";
    }

    private static string? Players(string value, string name, out int players)
    {
        // NumberStyles.None takes digits only, so "+2" and " 3" are refused. A number out of
        // range, such as 5, still ends up in the out value, so the caller must go by the returned
        // error.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out players) && players is >= MinPlayers and <= MaxPlayers)
            return null;
        return $"{name} needs a player count from {MinPlayers} to {MaxPlayers}, got '{value}'";
    }
}

/// <summary>The parser's answer: options to run with, a request for help, or the reason the arguments are wrong.</summary>
public sealed record DesktopOptionsResult(DesktopOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>
    /// Of the three results made here, Help is the one without options or error. It holds no data
    /// of its own and cannot change, so one shared instance is enough.
    /// </summary>
    public static readonly DesktopOptionsResult Help = new(null, true, null);

    /// <summary>
    /// The only one of the three with options, so a caller should look at ShowHelp and Error before
    /// using them.
    /// </summary>
    public static DesktopOptionsResult Ok(DesktopOptions options) => new(options, false, null);

    public static DesktopOptionsResult Fail(string error) => new(null, false, error);
}
