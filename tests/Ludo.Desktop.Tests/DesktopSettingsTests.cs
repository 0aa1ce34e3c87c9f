using Ludo.Wire.Crypto;

namespace Ludo.Desktop.Tests;

public class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so none sees another's file;
    /// Dispose then removes the folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ludo-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void EnsureKeys_GeneratesValidKeysOnce_AndKeepsThemAcrossStarts()
    {
        var first = DesktopSettings.Load(dir, new DesktopOptions());
        first.EnsureKeys(dir);
        Assert.True(Encrypt.IsValidKey(first.GameServerKey));
        Assert.True(Encrypt.IsValidKey(first.APIKey));
        Assert.NotEqual(first.GameServerKey, first.APIKey);

        // The second object shares nothing with the first except the folder, so equal keys prove
        // that they were saved and that EnsureKeys keeps existing ones.
        var second = DesktopSettings.Load(dir, new DesktopOptions());
        second.EnsureKeys(dir);
        Assert.Equal(first.GameServerKey, second.GameServerKey);
        Assert.Equal(first.APIKey, second.APIKey);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, DesktopSettings.FileName)));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    public void UnreadableFile_GivesDefaults(string content)
    {
        // The rows cover broken JSON, an empty file and valid JSON of the wrong shape; each must
        // give defaults, not an exception.
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), content);
        var settings = DesktopSettings.Load(dir, new DesktopOptions());
        Assert.Equal("Ludo Brisko", settings.BrandName);
        Assert.Equal(string.Empty, settings.ServerAddress);
    }

    [Fact]
    public void CommandLineServer_OverridesTheFile_AndApiAddressFollowsTheServer()
    {
        // The file names a different server, so the assertion can tell which source won.
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), """{"ServerAddress":"http://10.1.1.1:80"}""");
        var settings = DesktopSettings.Load(dir, new DesktopOptions { ServerAddress = "http://127.0.0.1:5055" });
        Assert.Equal("http://127.0.0.1:5055", settings.ServerAddress);
        var connection = settings.ToConnectionSettings(settings.ServerAddress);
        Assert.Equal("http://127.0.0.1:5055/api/method", connection.APIBaseURL);
    }

    [Theory]
    [InlineData(null, null, "file-hub-key-16c", "file-api-key-16c")]
    [InlineData("", "", "file-hub-key-16c", "file-api-key-16c")]
    [InlineData("opts-hub-key-16c", null, "opts-hub-key-16c", "file-api-key-16c")]
    [InlineData(null, "opts-api-key-16c", "file-hub-key-16c", "opts-api-key-16c")]
    [InlineData("opts-hub-key-16c", "opts-api-key-16c", "opts-hub-key-16c", "opts-api-key-16c")]
    public void KeysFromTheOptions_OverrideTheFile_EachOnItsOwn(string? gameKey, string? apiKey, string expectedGame, string expectedApi)
    {
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), """{"GameServerKey":"file-hub-key-16c","APIKey":"file-api-key-16c"}""");

        var settings = DesktopSettings.Load(dir, new DesktopOptions { GameServerKey = gameKey, APIKey = apiKey });

        Assert.Equal((expectedGame, expectedApi), (settings.GameServerKey, settings.APIKey));
        var connection = settings.ToConnectionSettings("http://127.0.0.1:5055");
        Assert.Equal((expectedGame, expectedApi), (connection.GameServerKey, connection.APIKey));
    }

    [Fact]
    public void KeysFromTheEnvironment_ReachTheSettingsThroughTheOptions()
    {
        var environment = new Dictionary<string, string> { ["LUDO_GAME_SERVER_KEY"] = "env-hub-key-16ch", ["LUDO_API_KEY"] = "env-api-key-16ch" };
        var options = new DesktopOptions().WithEnvironment(name => environment.GetValueOrDefault(name));

        var settings = DesktopSettings.Load(dir, options);

        Assert.Equal(("env-hub-key-16ch", "env-api-key-16ch"), (settings.GameServerKey, settings.APIKey));
    }
}
