namespace Ludo.Wire.Game;

/// <summary>What a table offers to say and throw: its ready-made phrases and the emoji on sale, each at <see cref="EmojiCost"/> coins.</summary>
public class ChatSetupModel
{
    public double EmojiCost;
    public List<Emoji> Emoji = [];
    public List<string> Phrases = [];
}
