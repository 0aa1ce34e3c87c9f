using Ludo.Rules;

namespace Ludo.Wire.Game;

/// <summary>Server plug-ins that serve rooms.</summary>
public static class PluginNames
{
    public const string LudoPlugin = "LudoPlugin";
    public const string LudoPluginTimer = "LudoPluginTimer";
    public const string LudoTournament = "LudoTournament";

    /// <summary>The plug-in a table of this mode is served by; modes without one of their own use the classic plug-in.</summary>
    public static string ForMode(GameMode mode) => mode switch
    {
        GameMode.CLASSICFIXTIME => LudoPluginTimer,
        GameMode.TOURNAMENT => LudoTournament,
        _ => LudoPlugin,
    };

    public static bool IsKnown(string? name) => name is LudoPlugin or LudoPluginTimer or LudoTournament;
}
