namespace Ludo.Server.Chat;

/// <summary>What a sender is told when a line or an emoji is not relayed.</summary>
public static class ChatTexts
{
    public const string TooFast = "You are sending messages too fast. Please wait a moment.";
    public const string InsufficientCoins = "insufficient coin to send emoji";
}
