using System.Security.Cryptography;

namespace Ludo.Server.Private;

/// <summary>Room codes of private tables and the texts that go with them.</summary>
public static class PrivateTableCodes
{
    /// <summary>The lobby every private room lives in, as the client names it.</summary>
    public const string Lobby = "PRIVATE";

    /// <summary>Digits of a new code: a hundred million codes against ten tries a minute; the keypad takes ten.</summary>
    public const int Digits = 8;

    public const int MaxDigits = 10;

    /// <summary>Room property naming the creator of a private room; set by the server only.</summary>
    public const string CreatorProperty = "PvtCreator";

    public const string WrongCode = "No private table has this room code. Please check the code and try again.";
    public const string TooManyAttempts = "Too many attempts. Try again later.";
    public const string BadPlayers = "A private table seats 2, 3 or 4 players.";
    public const string BadFee = "This entry fee is not offered for private tables.";
    public const string InsufficientCoins = "Insufficient coin to play game!";
    public const string NoCode = "No room code is free right now. Please try again.";
    public const string NotYours = "Only the table's creator can do that.";
    public const string Removed = "You were removed from the table by its creator.";
    public const string CalledOff = "Not everyone was ready in time. The private table is closed.";
    public const string CreatorLeft = "The creator has closed this private table.";

    /// <summary>A fresh code from the cryptographic generator, never starting with 0 so it keeps all its digits.</summary>
    public static string NewCode() =>
        RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What a player may type: 1 to 10 digits.</summary>
    public static bool IsWellFormed(string? code) =>
        code is { Length: > 0 and <= MaxDigits } && code.All(char.IsAsciiDigit);
}
