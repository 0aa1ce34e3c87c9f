/*
 * Checks the chat rules without a room: how ChatText.Clean filters and shortens a line, how
 * ChatWindow limits a sender, and which catalogues ChatCatalog refuses. Time is passed to the
 * window as an argument, so no test waits. The shipped catalogue is held to the same cleaning rule
 * as typed chat.
 */
using Ludo.Server.Chat;
using Ludo.Server.Rpc;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Chat;

public sealed class ChatRulesTests
{
    /// <summary>
    /// A null result means nothing is left to send. CR and LF become one space each, so "\r\n"
    /// leaves two. The limit is 100 UTF-16 units, counted after filtering: 100 pairs of "d" and
    /// U+200B keep all 100 letters. With 99 letters and an emoji of two units, a cut at 100 would
    /// halve the emoji, so it is dropped whole.
    /// </summary>
    public static TheoryData<string, string, string?> Lines => new()
    {
        { "plain line", "Well played!", "Well played!" },
        { "surrounding blanks", "  hi there \t", "hi there" },
        { "right-to-left override", "abc\u202Egpj.exe", "abcgpj.exe" },
        { "bidi isolates and marks", "\u2067x\u2069\u200Fy\u200E", "xy" },
        { "zero-width space, joiner and BOM", "a\u200Bb\u200Dc\uFEFF", "abc" },
        { "line break becomes a space", "one\ntwo\r\nthree", "one two  three" },
        { "other control characters", "a\u0007b\u001Bc\u007F", "abc" },
        { "markup stays as typed", "<color=red>hi</color> <b>x</b>", "<color=red>hi</color> <b>x</b>" },
        { "only format characters", "\u200B\u202E\u2066", null },
        { "only blanks", "   \n ", null },
        { "empty", "", null },
        { "exactly the limit", new string('a', 100), new string('a', 100) },
        { "over the limit", new string('b', 130), new string('b', 100) },
        { "a surrogate pair is not split at the limit", new string('c', 99) + "\U0001F600", new string('c', 99) },
        { "invisible characters do not count toward the limit", string.Concat(Enumerable.Repeat("d\u200B", 100)), new string('d', 100) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Clean_KeepsPrintableTextOnly(string why, string input, string? expected)
    {
        Assert.True(expected == ChatText.Clean(input), why + ": got \"" + ChatText.Clean(input) + "\"");
    }

    [Fact]
    public void Window_AdmitsFivePerTenSeconds_TellsOncePerFlood_AndFreesUpAsTimePasses()
    {
        var window = new ChatWindow();
        var t0 = new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 5; i++)
            Assert.Equal(ChatAdmission.Admitted, window.Admit("a", t0.AddSeconds(i)));

        Assert.Equal(ChatAdmission.RefusedFirst, window.Admit("a", t0.AddSeconds(5)));
        // At 9.9 seconds the message from t0 still counts, so the window is full. At exactly 10 it
        // no longer does.
        Assert.Equal(ChatAdmission.Refused, window.Admit("a", t0.AddSeconds(9.9)));
        // Places are counted per sender, so b is admitted while a is held back.
        Assert.Equal(ChatAdmission.Admitted, window.Admit("b", t0.AddSeconds(9.9)));

        // The first message is ten seconds old: one place is free again, and the next flood is told again.
        Assert.Equal(ChatAdmission.Admitted, window.Admit("a", t0.AddSeconds(10)));
        // Refused messages take no place: at 10 seconds only those from 1 to 4 remained, which let
        // one in. That fills the window again until 11, and this refusal opens a new flood.
        Assert.Equal(ChatAdmission.RefusedFirst, window.Admit("a", t0.AddSeconds(10.5)));
        Assert.Equal(ChatAdmission.Refused, window.Admit("a", t0.AddSeconds(10.6)));
    }

    /// <summary>
    /// The long phrase has 101 characters, one over the chat limit. The bidi override is written as
    /// a JSON escape, so it only becomes a character once parsed.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "negative cost", """{ "EmojiCost": -1, "Emoji": ["Like"], "Phrases": [] }""" },
        { "unknown emoji", """{ "EmojiCost": 1, "Emoji": ["Wink"], "Phrases": [] }""" },
        { "emoji twice", """{ "EmojiCost": 1, "Emoji": ["Like", "Like"], "Phrases": [] }""" },
        { "phrase with a bidi override", """{ "EmojiCost": 1, "Emoji": [], "Phrases": ["hi\u202E"] }""" },
        { "blank phrase", """{ "EmojiCost": 1, "Emoji": [], "Phrases": ["  "] }""" },
        { "phrase too long", "{ \"EmojiCost\": 1, \"Emoji\": [], \"Phrases\": [\"" + new string('p', 101) + "\"] }" },
        { "not JSON", "{ nope" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void Catalogue_RefusesAFileThatCouldNotBeServed(string why, string json)
    {
        // Malformed JSON must also surface as InvalidDataException, not as the parser's own
        // exception. If nothing is thrown the value is null and the check fails.
        Assert.True(Record.Exception(() => ChatCatalog.Parse(json)) is InvalidDataException, why);
    }

    [Fact]
    public void ShippedCatalogue_OffersEveryEmojiAtAPrice_AndPlainPhrases()
    {
        var catalog = ChatCatalog.Load(ServerContent.DefaultFolder);

        // Compares as a sequence, so the file must list the emoji once each and in the order of
        // the enum's values.
        Assert.Equal(Enum.GetValues<Emoji>(), catalog.Setup.Emoji);
        Assert.True(catalog.EmojiCost > 0);
        Assert.NotEmpty(catalog.Setup.Phrases);
        // A phrase that cleaning would alter would reach the table different from what the player
        // picked.
        Assert.All(catalog.Setup.Phrases, p => Assert.Equal(p, ChatText.Clean(p)));
    }
}
