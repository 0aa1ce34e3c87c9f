/*
 * Checks that the server refuses unusable keys and, with good ones, really starts and answers.
 * Validate returns one error for each bad key, and StartAsync turns such errors into an
 * OptionsValidationException. Messages may name the option but must not repeat the key. The last
 * test runs a real server on loopback, with a temporary data folder.
 */
using Ludo.Server.Hosting;

namespace Ludo.Server.Tests.Transport;

public sealed class LudoServerOptionsTests
{
    /// <summary>
    /// Length is counted in bytes, not characters: the key ending in ü has 16 characters but 17
    /// bytes in UTF-8 and is refused. The token key may be left empty, but one that is set must be
    /// long enough. Two bad keys give two errors.
    /// </summary>
    public static TheoryData<string, string, string, int> Keys => new()
    {
        // game-server key, API key, token key, number of errors
        { "0123456789abcdef", "0123456789abcdef01234567", "", 0 },
        { "0123456789abcdef0123456789abcdef", "0123456789abcdef", "a token key that is at least 32 bytes", 0 },
        { "", "0123456789abcdef", "", 1 },
        { "short", "0123456789abcdef", "", 1 },
        { "0123456789abcdef", "0123456789abcdef0", "", 1 },
        { "0123456789abcdeü", "0123456789abcdef", "", 1 },
        { "0123456789abcdef", "0123456789abcdef", "too short", 1 },
        { "", "", "", 2 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Validate_WantsKeysOf16_24Or32Bytes(string gameServerKey, string apiKey, string tokenKey, int errors)
    {
        var options = new LudoServerOptions { GameServerKey = gameServerKey, APIKey = apiKey, ConnectionTokenKey = tokenKey };

        var found = options.Validate();

        Assert.Equal(errors, found.Count);
        // Each string contains the empty string, so without this guard the check would fail for
        // cases with an empty key.
        if (gameServerKey.Length > 0)
            Assert.All(found, e => Assert.DoesNotContain(gameServerKey, e, StringComparison.Ordinal));
    }

    [Fact]
    public async Task StartAsync_RefusesBadKeys()
    {
        var options = new LudoServerOptions { GameServerKey = "short", APIKey = "0123456789abcdef" };

        var error = await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(
            () => LudoServerHost.StartAsync(options, TestContext.Current.CancellationToken));
        Assert.Contains("GameServerKey", error.Message);
        Assert.DoesNotContain("short", error.Message);
    }

    [Fact]
    public async Task StartAsync_BindsLoopbackAndReportsTheRealPort()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-host-" + Guid.NewGuid().ToString("N"));
        var options = new LudoServerOptions { GameServerKey = "0123456789abcdef", APIKey = "0123456789abcdef", DataFolder = folder };
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it uses.
            await using var server = await LudoServerHost.StartAsync(options, TestContext.Current.CancellationToken);
            using var http = new HttpClient();

            // Address ends in a slash, so the path sent is //signalr/ping, the doubled form that
            // the route has to accept.
            var pong = await http.GetStringAsync(new Uri(server.Address + "/signalr/ping"), TestContext.Current.CancellationToken);

            Assert.Equal("127.0.0.1", server.Address.Host);
            Assert.NotEqual(0, server.Port);
            Assert.Equal("""{"Response":"pong"}""", pong);
            // No ConnectionTokenKey was set, so starting must have stored a key of its own in
            // DataFolder.
            Assert.True(File.Exists(Path.Combine(folder, "connection-token.key")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
