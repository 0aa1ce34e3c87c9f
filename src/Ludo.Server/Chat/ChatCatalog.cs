using Ludo.Wire.Game;
using Ludo.Wire.Json;

namespace Ludo.Server.Chat;

/// <summary>
/// The ready-made phrases and the emoji on offer with their price, as the operator wrote them in the seed file
/// chat.json. A malformed file stops the start: a table without its lists would look like a working one.
/// </summary>
public sealed class ChatCatalog
{
    public const string FileName = "chat.json";
    public const int MaxPhrases = 40;

    private ChatCatalog(ChatSetupModel setup) => Setup = setup;

    /// <summary>What the client is told: phrases, emoji and their price.</summary>
    public ChatSetupModel Setup { get; }

    public double EmojiCost => Setup.EmojiCost;

    public bool Offers(Emoji emoji) => Setup.Emoji.Contains(emoji);

    public static ChatCatalog Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return Parse(File.Exists(path) ? File.ReadAllText(path) : throw new InvalidDataException($"{FileName} is missing."));
    }

    public static ChatCatalog Parse(string json)
    {
        ChatSetupModel? file;
        try
        {
            file = WireJson.Deserialize<ChatSetupModel>(json);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{FileName}: {e.Message}", e);
        }
        if (file is null)
            throw new InvalidDataException($"{FileName} is empty.");
        if (!double.IsFinite(file.EmojiCost) || file.EmojiCost < 0 || Ledger.LedgerAccounts.ToMinor(file.EmojiCost) is null)
            throw new InvalidDataException($"{FileName}: EmojiCost must be a number of coins, 0 or more.");
        var phrases = new List<string>();
        foreach (var phrase in file.Phrases ?? [])
        {
            var clean = ChatText.Clean(phrase) ?? throw new InvalidDataException($"{FileName}: a phrase is empty.");
            if (clean != phrase)
                throw new InvalidDataException($"{FileName}: the phrase \"{phrase}\" is not plain text of at most {ChatText.MaxLength} characters.");
            phrases.Add(clean);
        }
        if (phrases.Count > MaxPhrases)
            throw new InvalidDataException($"{FileName}: at most {MaxPhrases} phrases.");
        var emoji = file.Emoji ?? [];
        if (emoji.Any(e => !Enum.IsDefined(e)) || emoji.Distinct().Count() != emoji.Count)
            throw new InvalidDataException($"{FileName}: every emoji is one of {string.Join(", ", Enum.GetNames<Emoji>())}, each once.");
        return new ChatCatalog(new ChatSetupModel { EmojiCost = file.EmojiCost, Emoji = [.. emoji], Phrases = phrases });
    }
}
