namespace Ludo.Server.Operators;

public enum OperatorRole
{
    Support,
    Finance,
    Content,
    Admin,
}

/// <summary>What each role may open or do; every page and action asks here before it reads or changes anything.</summary>
public enum OperatorPermission
{
    /// <summary>The dashboard: every operator.</summary>
    Dashboard,

    /// <summary>Find players, see their profile and sessions.</summary>
    ViewPlayers,

    /// <summary>End a player's sessions, ban and unban.</summary>
    ManagePlayers,

    /// <summary>Ledger statements and their export.</summary>
    ViewMoney,

    /// <summary>Refunds and other money actions.</summary>
    MoveMoney,

    /// <summary>Live rooms.</summary>
    ViewRooms,

    /// <summary>The audit log.</summary>
    ViewAudit,

    /// <summary>Tournaments and the texts the clients show (notice, headlines, marquee).</summary>
    ManageContent,

    /// <summary>How the game runs: fun mode, maintenance, blocked versions, the deposit and loss limits. Admin only.</summary>
    ManageSettings,
}

public static class OperatorRoles
{
    public static bool Allows(this OperatorRole role, OperatorPermission permission) => role switch
    {
        OperatorRole.Admin => true,
        OperatorRole.Support => permission is OperatorPermission.Dashboard or OperatorPermission.ViewPlayers
            or OperatorPermission.ManagePlayers or OperatorPermission.ViewRooms,
        OperatorRole.Finance => permission is OperatorPermission.Dashboard or OperatorPermission.ViewPlayers
            or OperatorPermission.ViewMoney or OperatorPermission.MoveMoney or OperatorPermission.ViewRooms,
        OperatorRole.Content => permission is OperatorPermission.Dashboard or OperatorPermission.ManageContent,
        _ => false,
    };

    /// <summary>The role named on the command line, in any letter case.</summary>
    public static bool TryParse(string? text, out OperatorRole role)
    {
        role = default;
        // By name only: Enum.TryParse would also take "1" for a role.
        return text is { Length: > 0 } && text.All(char.IsAsciiLetter) && Enum.TryParse(text, ignoreCase: true, out role);
    }
}
