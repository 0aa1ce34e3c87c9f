/*
 * Checks the signed tokens that tie a client to its connection id, and the storing of the key that
 * signs them. Issue appends a MAC to the id, and TryValidate gives the id back only if token and
 * key agree. LoadOrCreateKey takes the key from a configured secret or from a file in a folder, so
 * tokens stay valid over restarts and across nodes.
 */
using System.Security.Cryptography;
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class ConnectionTokensTests
{
    /// <summary>
    /// Random for each run and shared by the tests, which only read it.
    /// </summary>
    private static readonly ConnectionTokens Tokens = new(RandomNumberGenerator.GetBytes(32));
    private static readonly string Id = Guid.NewGuid().ToString("D");

    [Fact]
    public void IssuedToken_ValidatesToItsConnectionId()
    {
        var token = Tokens.Issue(Id);

        Assert.True(Tokens.TryValidate(token, out var id));
        Assert.Equal(Id, id);
    }

    [Fact]
    public void TokenOfAnotherKey_IsRefused()
    {
        var other = new ConnectionTokens(RandomNumberGenerator.GetBytes(32));

        Assert.False(Tokens.TryValidate(other.Issue(Id), out _));
    }

    /// <summary>
    /// A token is a GUID of 36 characters, a colon and the MAC. So t[36..] begins at the colon, and
    /// t[..37] keeps the colon but nothing of the MAC. The changed character becomes B if it was A
    /// and otherwise A, so it always differs.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tampered => new()
    {
        { "other id, same mac", t => Guid.NewGuid().ToString("D") + t[36..] },
        { "one mac character changed", t => t[..^3] + (t[^3] == 'A' ? 'B' : 'A') + t[^2..] },
        { "mac cut short", t => t[..^4] },
        { "mac missing", t => t[..37] },
        { "no colon", t => t.Replace(":", "") },
        { "id not a guid", t => "admin" + t[36..] },
        { "empty", _ => "" },
        { "spaces for pluses", t => t.Replace('+', ' ') },
        { "very long", t => t + new string('A', 400) },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void TamperedToken_IsRefused(string label, Func<string, string> tamper)
    {
        string token;
        // Replacing pluses does nothing to a token that has none, and it would then rightly
        // validate. New ids are tried until the MAC contains one.
        do
            token = Tokens.Issue(Guid.NewGuid().ToString("D"));
        while (label == "spaces for pluses" && !token.Contains('+'));

        Assert.False(Tokens.TryValidate(tamper(token), out var id), label);
        Assert.Null(id);
    }

    [Fact]
    public void KeptKey_SurvivesARestart_AndDiffersPerFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-token-" + Guid.NewGuid().ToString("N"));
        var otherFolder = folder + "-other";
        try
        {
            var first = ConnectionTokens.LoadOrCreateKey("", folder);
            var again = ConnectionTokens.LoadOrCreateKey("", folder);
            var other = ConnectionTokens.LoadOrCreateKey("", otherFolder);

            // The second load stands for a restart: it must read the stored key back, not make
            // another.
            Assert.Equal(first, again);
            Assert.NotEqual(first, other);
            Assert.True(new ConnectionTokens(again).TryValidate(new ConnectionTokens(first).Issue(Id), out _));
        }
        finally
        {
            Directory.Delete(folder, true);
            Directory.Delete(otherFolder, true);
        }
    }

    [Fact]
    public void DamagedKeyFile_IsReplaced()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-token-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // This text cannot be decoded as Base64, so loading has to fall back to a new key
            // instead of throwing.
            File.WriteAllText(Path.Combine(folder, "connection-token.key"), "not base64 !!");

            var key = ConnectionTokens.LoadOrCreateKey("", folder);

            Assert.Equal(32, key.Length);
            // Loading again shows that the new key was also written over the damaged file;
            // otherwise each start would void the tokens issued before it.
            Assert.Equal(key, ConnectionTokens.LoadOrCreateKey("", folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ConfiguredKey_GivesTheSameTokensOnEveryNode()
    {
        var a = new ConnectionTokens(ConnectionTokens.LoadOrCreateKey("a shared secret of at least 32 bytes!", "/nonexistent"));
        var b = new ConnectionTokens(ConnectionTokens.LoadOrCreateKey("a shared secret of at least 32 bytes!", "/nonexistent"));
        var c = new ConnectionTokens(ConnectionTokens.LoadOrCreateKey("another shared secret of 32 bytes or more", "/nonexistent"));

        // Equal tokens mean that issuing depends on nothing but key and id, with no time or random
        // part, so any node sharing the secret can validate them.
        Assert.Equal(a.Issue(Id), b.Issue(Id));
        Assert.False(c.TryValidate(a.Issue(Id), out _));
    }
}
