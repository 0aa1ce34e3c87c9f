/*
 * Starts the server over a temporary data folder, stops it again, and checks which key files it
 * left and what it printed about them. Every test goes through RunAsync, which returns the printed
 * lines, and then compares them with the files at GameKeyFile and ApiKeyFile. Keys are settled
 * during start, so a test that needs a key file in place writes it before the run. Two runs in one
 * test share the same folder, which is how keeping keys across restarts is checked.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Store;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// `dotnet run --project src/Ludo.Server` with no keys given: the repository shipped one pair of keys for every such
/// server; now each installation makes its own on first start and says where they are.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallationKeysTests : IDisposable
{
    private const string GivenKey = "0123456789abcdef";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private readonly string root = Path.Combine(Path.GetTempPath(), "ludo-keys-" + Guid.NewGuid().ToString("N"));

    public InstallationKeysTests()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("file modes and SIGTERM are Unix matters");
        // Dispose deletes root without looking whether it exists, so it must be made here.
        // Assert.Skip throws, so on Windows this line is not reached.
        Directory.CreateDirectory(root);
    }

    /// <summary>
    /// Left uncreated by the constructor, so that a first start meets a missing data folder.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    private string GameKeyFile => Path.Combine(Data, InstallationKeys.GameServerKeyFileName);

    private string ApiKeyFile => Path.Combine(Data, InstallationKeys.APIKeyFileName);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    private async Task<IReadOnlyCollection<string>> RunAsync(params string[] args)
    {
        var (server, _) = await ServerProcess.StartListeningAsync(root, ["--Ludo:DataFolder=" + Data, "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", .. args], Cancel);
        // Disposes the server even if StopAsync throws. Lines is read only after the stop, so
        // output from the shutdown is included.
        await using var owned = server;
        await server.StopAsync(Cancel);
        return server.Lines;
    }

    [Fact]
    public async Task FirstStart_MakesOwnerOnlyKeys_SaysWhereAndHowAClientGetsThem_AndTheNextStartKeepsThem()
    {
        var first = await RunAsync();

        foreach (var file in new[] { GameKeyFile, ApiKeyFile })
        {
            Assert.True(File.Exists(file), file + " was not made:\n" + string.Join('\n', first));
            Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(file));
            // The whole file text is tested, with no trimming, so the file must hold the key and
            // nothing that would spoil it.
            Assert.True(Ludo.Wire.Crypto.Encrypt.IsValidKey(File.ReadAllText(file)));
            Assert.Contains(first, l => l.Contains("Made a new cipher key", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
            Assert.Contains(first, l => l.Contains("read from " + file, StringComparison.Ordinal));
        }
        // Both variables must be on one line, ready to paste into a shell. The $(cat ...) form
        // lets the shell read the files, so the hint shows paths and not keys.
        Assert.Contains(first, l => l.Contains("LUDO_GAME_SERVER_KEY=$(cat " + GameKeyFile + ")", StringComparison.Ordinal)
            && l.Contains("LUDO_API_KEY=$(cat " + ApiKeyFile + ")", StringComparison.Ordinal));
        // The keys themselves never reach the console.
        Assert.DoesNotContain(first, l => l.Contains(File.ReadAllText(GameKeyFile), StringComparison.Ordinal));
        Assert.DoesNotContain(first, l => l.Contains(File.ReadAllText(ApiKeyFile), StringComparison.Ordinal));
        Assert.NotEqual(File.ReadAllText(GameKeyFile), File.ReadAllText(ApiKeyFile));

        // Taken between the two runs, so the comparison below proves that the second start left
        // both files as they were.
        var keys = (File.ReadAllText(GameKeyFile), File.ReadAllText(ApiKeyFile));
        var second = await RunAsync();

        Assert.Equal(keys, (File.ReadAllText(GameKeyFile), File.ReadAllText(ApiKeyFile)));
        Assert.DoesNotContain(second, l => l.Contains("Made a new cipher key", StringComparison.Ordinal));
        Assert.Contains(second, l => l.Contains("read from " + GameKeyFile, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AKeyFileThatHoldsNoUsableKey_IsMadeAfresh()
    {
        Directory.CreateDirectory(Data);
        // The file exists but its content is no valid key, so a check for existence alone would
        // not be enough to pass.
        File.WriteAllText(GameKeyFile, "short");

        var lines = await RunAsync();

        Assert.True(Ludo.Wire.Crypto.Encrypt.IsValidKey(File.ReadAllText(GameKeyFile)));
        Assert.Contains(lines, l => l.Contains("Made a new cipher key", StringComparison.Ordinal) && l.Contains(GameKeyFile, StringComparison.Ordinal));
    }

    public static TheoryData<string, string[], bool, bool> Given => new()
    {
        // label, command line, whether the hub key file is made, whether the API key file is made
        { "hub key on the command line", ["--Ludo:GameServerKey=" + GivenKey], false, true },
        { "both keys on the command line", ["--Ludo:GameServerKey=" + GivenKey, "--Ludo:APIKey=fedcba9876543210"], false, false },
    };

    [Theory]
    [MemberData(nameof(Given))]
    public async Task AKeyGivenExplicitly_Wins_AndOnlyTheMissingOneIsMade(string label, string[] args, bool hubFile, bool apiFile)
    {
        // The label only names the row in the test results.
        _ = label;
        var lines = await RunAsync(args);

        Assert.Equal(hubFile, File.Exists(GameKeyFile));
        Assert.Equal(apiFile, File.Exists(ApiKeyFile));
        // Both rows give the hub key, so this message must be missing in each. The API key's
        // message depends on the row: expected in the first, where its file is made, and not in
        // the second.
        Assert.DoesNotContain(lines, l => l.Contains("Hub cipher key (Ludo:GameServerKey) is read from", StringComparison.Ordinal));
        Assert.Equal(apiFile, lines.Any(l => l.Contains("read from " + ApiKeyFile, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AKeyFileNamedInTheSettings_IsUsed_AndNoneIsMade()
    {
        var own = Path.Combine(root, "own-hub.key");
        // The newline is what echo or an editor leaves at the end; the server has to start with
        // such a file.
        File.WriteAllText(own, GivenKey + "\n");

        var lines = await RunAsync("--Ludo:GameServerKeyFile=" + own, "--Ludo:APIKey=fedcba9876543210");

        Assert.False(File.Exists(GameKeyFile));
        Assert.False(File.Exists(ApiKeyFile));
        // "cipher key" occurs in both the "Made a new cipher key" and the "Hub cipher key ... is
        // read from" messages, so this one check rules out either.
        Assert.DoesNotContain(lines, l => l.Contains("cipher key", StringComparison.Ordinal));
    }
}
