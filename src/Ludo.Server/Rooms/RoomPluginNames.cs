/*
 * Constants name the plug-ins, and startup walks the list to register a logging factory under each
 * name.
 */
namespace Ludo.Server.Rooms;

/// <summary>The plug-ins a room request may name.</summary>
public static class RoomPluginNames
{
    public const string LudoPlugin = "LudoPlugin";
    public const string LudoPluginTimer = "LudoPluginTimer";
    public const string LudoTournament = "LudoTournament";

    public static readonly IReadOnlyList<string> All = [LudoPlugin, LudoPluginTimer, LudoTournament];
}
