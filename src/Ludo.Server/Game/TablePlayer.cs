namespace Ludo.Server.Game;

/// <summary>One person at a table, as the game sees them; the room's seat holds the connection.</summary>
internal sealed class TablePlayer(string userId, int roomPos)
{
    public string UserId { get; } = userId;

    /// <summary>The room's seat number (order of arrival).</summary>
    public int RoomPos { get; } = roomPos;

    /// <summary>The seat of the rules and of the wire (0-3): two players sit opposite.</summary>
    public int Seat { get; set; } = -1;

    public string Name { get; set; } = string.Empty;

    public string PicUrl { get; set; } = "1";

    /// <summary>The player's statistics (JSON text of a HudDataModel) as the server recorded them.</summary>
    public string HudData { get; set; } = string.Empty;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsConnected { get; set; } = true;

    /// <summary>The client has joined its room and sent GAME_INIT, so it reads this room's events.</summary>
    public bool Initialised { get; set; }

    /// <summary>Sent back to the lobby (no coins, bad table, left before the start); takes no further part.</summary>
    public bool Rejected { get; set; }

    /// <summary>Plays in the current game.</summary>
    public bool InGame { get; set; }

    /// <summary>Left the game or was put out of it; the seat is shown empty.</summary>
    public bool Out { get; set; }

    /// <summary>The server plays this seat with the computer opponent (the player stayed away past the player TTL).</summary>
    public bool IsBot { get; set; }

    public bool AutoRoll { get; set; }

    /// <summary>The screen the app last said it showed (global event 200).</summary>
    public string? Screen { get; set; }

    public bool IsReady { get; set; }

    public bool FeePaid { get; set; }

    /// <summary>The player's own seed for the hand's dice (from GAME_INIT, or made for them).</summary>
    public string ClientSeed { get; set; } = string.Empty;

    /// <summary>Turns let run out while connected.</summary>
    public int Skips { get; set; }

    public int EvenOddPurchases { get; set; }

    /// <summary>The balance last read from the ledger, for the player record.</summary>
    public double Coins { get; set; }

    /// <summary>What was paid to the player at the end, in hundredths of a coin.</summary>
    public long Won { get; set; }
}
