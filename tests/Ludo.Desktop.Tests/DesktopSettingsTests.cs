/*
 * Checks how DesktopSettings loads from a folder, creates and stores its two keys, and combines
 * the file with the command line. Each test writes to or reads from a real settings file in its
 * own temporary folder.
 */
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
}
