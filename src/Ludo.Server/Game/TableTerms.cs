using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Ludo.Wire.Json;

namespace Ludo.Server.Game;

/// <summary>
/// The table a room plays, as the server decides it. The client's table record is only a claim: the plug-in name fixes
/// the family of modes, a public lobby name must agree with the claim, and the fee must be one the bet table lists.
/// </summary>
public sealed record TableTerms(GameMode Mode, bool IsClassicMode, int MaxPlayers, BetTerms Bet, string? TId)
{
    public ModeRules Rules => ModeRules.For(Mode, IsClassicMode);

    /// <summary>Players that sit at the table: one in a tournament, otherwise the room's seats.</summary>
    public int Seats => Rules.IsSingleSeat ? 1 : MaxPlayers;

    public static TableTerms? Resolve(IRoomHost room, BetTable bets, out string reason)
    {
        var claim = Claim(room);
        if (claim is null)
        {
            reason = "no readable table record";
            return null;
        }
        var mode = claim.gameMode;
        if (!Enum.IsDefined(mode) || !PluginServes(room.PluginName, mode))
        {
            reason = $"mode {mode} is not served by {room.PluginName}";
            return null;
        }
        if (!LobbyAgrees(room.LobbyId, mode, room.MaxPlayers, claim.BetAmount))
        {
            reason = $"lobby {room.LobbyId} does not match the table record";
            return null;
        }
        var rules = ModeRules.For(mode, claim.IsClassicMode);
        var players = rules.IsSingleSeat ? 1 : room.MaxPlayers;
        var bet = bets.Find(mode, players, claim.BetAmount);
        if (bet is null)
        {
            reason = $"fee {claim.BetAmount.ToString(CultureInfo.InvariantCulture)} is not offered for {mode} with {players} players";
            return null;
        }
        reason = string.Empty;
        return new TableTerms(mode, mode != GameMode.CLASSIC || claim.IsClassicMode, room.MaxPlayers, bet, Short(claim.TId));
    }

    public static bool PluginServes(string plugin, GameMode mode) => plugin switch
    {
        PluginNames.LudoPluginTimer => mode == GameMode.CLASSICFIXTIME,
        PluginNames.LudoTournament => mode == GameMode.TOURNAMENT,
        PluginNames.LudoPlugin => mode is GameMode.CLASSIC or GameMode.QUICK or GameMode.TWOGOTI or GameMode.TURBO or GameMode.SHOLOGUTI,
        _ => false,
    };

    /// <summary>
    /// A public lobby is named "{type}_{mode}_{players}_{fee}"; random join puts strangers together by that name, so a
    /// room in such a lobby must play exactly what the name says. Other lobby names (private tables) carry no terms.
    /// </summary>
    public static bool LobbyAgrees(string lobby, GameMode mode, int players, double fee)
    {
        var parts = lobby.Split('_');
        if (parts.Length != 4 || !Enum.TryParse<GameType>(parts[0], ignoreCase: false, out _) || !Enum.TryParse<GameMode>(parts[1], ignoreCase: false, out var named) ||
            int.TryParse(parts[1], out _))
            return true;
        return named == mode &&
            int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var seats) && seats == players &&
            double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var bet) &&
            Ledger.LedgerAccounts.ToMinor(bet) is { } a && Ledger.LedgerAccounts.ToMinor(fee) == a;
    }

    private static TableInfoModel? Claim(IRoomHost room)
    {
        if (!room.CustomRoomProperties.TryGetValue("TableInfo", out var json))
            return null;
        return WireJson.TryDeserialize<TableInfoModel>(json, out var table) ? table : null;
    }

    private static string? Short(string? text) => text is null ? null : text.Length <= 64 ? text : text[..64];
}
