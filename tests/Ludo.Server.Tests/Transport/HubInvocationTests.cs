/*
 * Checks how a raw call frame is read and how its argument is recognised as enciphered text.
 * TryParse turns UTF-8 JSON into a call, or gives a reason together with the invocation id if that
 * was readable. TryGetCipherText then accepts a parsed call only when its argument list is exactly
 * one enciphered string, and LooksEnciphered judges the text by its form alone, without a key.
 */
using System.Text;
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class HubInvocationTests
{
    private const string Cipher = "q83vEjRWeJCrze8SNFZ4kA==";

    /// <summary>
    /// The id may be a string or a number and is read back as text, so 7 becomes "7". Frames that
    /// fail after a readable id still report it. Brackets nested 100 deep are well formed, yet are
    /// expected to be refused as "not JSON".
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Frames => new()
    {
        // frame, expected id, expected method, expected failure reason
        { $$"""{"I":"0","H":"Event","M":"OnRequestEvent","A":["{{Cipher}}"]}""", "0", "OnRequestEvent", null },
        { """{"I":7,"H":"event","M":"joinroom","S":{"x":1},"A":[""" + "\"" + Cipher + "\"]}", "7", "joinroom", null },
        { """{"H":"Event","M":"OnRequestEvent","A":[]}""", null, null, "no invocation id" },
        { """{"I":{},"H":"Event","M":"X"}""", null, null, "bad invocation id" },
        { """{"I":"1","M":"X"}""", "1", null, "no hub or method name" },
        { """{"I":"1","H":"Event","M":"X","A":"text"}""", "1", null, "arguments are not an array" },
        { """[1,2]""", null, null, "not an object" },
        { """{"I":"1",""", null, null, "not JSON" },
        { new string('[', 100) + new string(']', 100), null, null, "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TryParse_ReadsCallsAndSaysWhyItCannot(string frame, string? id, string? method, string? reason)
    {
        var ok = HubInvocation.TryParse(Encoding.UTF8.GetBytes(frame), out var call, out var readId, out var why);

        Assert.Equal(reason is null, ok);
        Assert.Equal(id, readId);
        // A refused frame must yield no method, even where its text names one.
        Assert.Equal(method, call?.Method);
        if (reason is not null)
            Assert.Equal(reason, why);
    }

    [Fact]
    public void TryParse_InvalidUtf8_IsRefusedWithoutThrowing()
    {
        var bytes = Encoding.UTF8.GetBytes("""{"I":"1","H":"Event","M":"X","A":["?"]}""");
        // The fourth byte from the end is the question mark. 0xC3 opens a two-byte UTF-8 sequence,
        // but the closing quote that follows cannot continue it.
        bytes[^4] = 0xC3;

        Assert.False(HubInvocation.TryParse(bytes, out _, out var id, out var why));
        Assert.Contains(why, new[] { "not JSON", "not valid UTF-8" });
        Assert.Equal("1", id);
    }

    /// <summary>
    /// Each frame parses, even with no "A" at all; only the argument check tells them apart.
    /// Property order must not matter.
    /// </summary>
    [Theory]
    [InlineData($$"""{"I":"0","H":"Event","M":"X","A":["{{Cipher}}"]}""", true)]
    [InlineData($$"""{"A":["{{Cipher}}"],"M":"X","H":"Event","I":"0"}""", true)]
    [InlineData($$"""{"I":"0","H":"Event","M":"X","A":["{{Cipher}}","{{Cipher}}"]}""", false)]
    [InlineData($$"""{"I":"0","H":"Event","M":"X","A":[{"t":"{{Cipher}}"}]}""", false)]
    [InlineData($$"""{"I":"0","H":"Event","M":"X","A":[7,"{{Cipher}}"]}""", false)]
    [InlineData("""{"I":"0","H":"Event","M":"X","A":[]}""", false)]
    [InlineData("""{"I":"0","H":"Event","M":"X"}""", false)]
    public void TryGetCipherText_OnlyForOneEncipheredText(string frame, bool expected)
    {
        Assert.True(HubInvocation.TryParse(Encoding.UTF8.GetBytes(frame), out var call, out _, out _));
        Assert.Equal(expected, call!.TryGetCipherText(out var text));
        if (expected)
            Assert.Equal(Cipher, text);
    }

    /// <summary>
    /// The accepted text is 24 characters with two of padding, which makes 16 bytes. The second has
    /// 28 with one, 20 bytes, and so is no whole number of 16-byte blocks. Two padded texts joined
    /// together are refused too.
    /// </summary>
    [Theory]
    [InlineData(Cipher, true)]
    [InlineData("q83vEjRWeJCrze8SNFZ4kKvN7xI=", false)]
    [InlineData("plain text, not base64 at all", false)]
    [InlineData("q83vEjRWeJCrze8SNFZ4k", false)]
    [InlineData("", false)]
    [InlineData("q83vEjRWeJCrze8SNFZ4kA==q83vEjRWeJCrze8SNFZ4kA==", false)]
    [InlineData("ÄÖÜvEjRWeJCrze8SNFZ4kA==", false)]
    public void LooksEnciphered_OnlyForBase64OfWholeBlocks(string text, bool expected) =>
        Assert.Equal(expected, HubInvocation.LooksEnciphered(text));
}
