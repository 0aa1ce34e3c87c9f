/*
 * Starts the server inside the test process with options built in code, then looks at what those
 * options did: in the HTTP start-up answer, in the server's own services, or in the exception that
 * ends the start. Options supplies a valid base that a test changes through its callback,
 * StartAsync runs the host on it, and StartupAnswerAsync fetches the answer a client would get.
 * xUnit makes a new instance for each test, so the data folder is not shared between them.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Hosting;

/// <summary>Fun mode, maintenance and the cipher keys as a hosting operator sets them, without touching the seed files.</summary>
public sealed class StartupSettingsTests : IDisposable
{
    /// <summary>
    /// Just a path: a test that needs files here before the start has to create the folder itself.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-startup-" + Guid.NewGuid().ToString("N"));

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private LudoServerOptions Options(Action<LudoServerOptions>? tune = null)
    {
        // A named in-memory database is shared by all connections of this process that use the
        // name, so a fresh name keeps servers apart.
        var options = new LudoServerOptions
        {
            GameServerKey = "0123456789abcdef",
            APIKey = "fedcba9876543210",
            DataFolder = folder,
            Database = "Data Source=startup-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared",
        };
        // Runs last, so a test can override or blank any of the values above.
        tune?.Invoke(options);
        return options;
    }

    private static Task<LudoServerHandle> StartAsync(LudoServerOptions options) =>
        LudoServerHost.StartAsync(options, b => b.Logging.ClearProviders(), Cancel);

    private static async Task<JsonElement> StartupAnswerAsync(LudoServerHandle server)
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(new Uri(server.Address, "api/authorizenew"),
            new FormUrlEncodedContent([new("Width", "1080"), new("Height", "1920"), new("AppVersion", "1.0")]), Cancel);
        return (await reply.Content.ReadFromJsonAsync<JsonElement>(Cancel)).GetProperty("Data");
    }

    /// <summary>
    /// A null isFun leaves the seed's value, which the first row shows to be true. Blank
    /// maintenance gives no model, and the message loses its outer spaces.
    /// </summary>
    [Theory]
    [InlineData(null, "", true, null)]
    [InlineData(false, "", false, null)]
    [InlineData(true, "", true, null)]
    [InlineData(null, "  Back at six.  ", true, "Back at six.")]
    public async Task FunModeAndMaintenance_FromSettings_AreLaidOverTheSeed(bool? isFun, string maintenance, bool fun, string? message)
    {
        await using var server = await StartAsync(Options(o =>
        {
            o.IsFun = isFun;
            o.Maintenance = maintenance;
        }));

        var data = await StartupAnswerAsync(server);

        Assert.Equal(fun, data.GetProperty("ActiveAppVersion").GetProperty("IsFun").GetBoolean());
        var model = data.GetProperty("MaintenanceModel");
        if (message is null)
        {
            // GetProperty throws on a missing name, so the property must be present and hold null.
            Assert.Equal(JsonValueKind.Null, model.ValueKind);
        }
        else
        {
            Assert.True(model.GetProperty("IsForefull").GetBoolean());
            Assert.Equal(message, model.GetProperty("Msg").GetString());
        }
    }

    [Fact]
    public async Task FunModeOffBySetting_RefusesGuests()
    {
        // Asks the account service directly; the refusal is an ordinary reply with Status false,
        // not an exception.
        await using var server = await StartAsync(Options(o => o.IsFun = false));
        var accounts = server.Services.GetRequiredService<AccountService>();

        var reply = await accounts.RegisterAsync(new RegisterReqModel { LoginId = "8123456789", MobNo = "8123456789", PIN = "a-guest-secret-of-some-length" }, Cancel);

        Assert.False(reply.Status);
        Assert.Equal(AccountMessages.GuestUnavailable, reply.Message);
    }

    [Fact]
    public async Task Keys_AreReadFromFiles_WithoutTheTrailingLineBreak()
    {
        Directory.CreateDirectory(folder);
        var game = Path.Combine(folder, "game.key");
        var api = Path.Combine(folder, "api.key");
        await File.WriteAllTextAsync(game, "abcdefghijklmnop\n", Cancel);
        await File.WriteAllTextAsync(api, "ponmlkjihgfedcba\r\n", Cancel);

        // The inline keys are blanked so that the values can come from the files alone, one ending
        // in \n and the other in \r\n.
        await using var server = await StartAsync(Options(o =>
        {
            o.GameServerKey = string.Empty;
            o.APIKey = string.Empty;
            o.GameServerKeyFile = game;
            o.APIKeyFile = api;
        }));

        var used = server.Services.GetRequiredService<IOptions<LudoServerOptions>>().Value;
        Assert.Equal(("abcdefghijklmnop", "ponmlkjihgfedcba"), (used.GameServerKey, used.APIKey));
    }

    [Fact]
    public async Task AKeyFileThatDoesNotExist_StopsTheStart_NamingTheSetting()
    {
        // APIKey stays valid, so the missing file is the one thing that can stop this start.
        var failure = await Assert.ThrowsAnyAsync<OptionsValidationException>(() => StartAsync(Options(o =>
        {
            o.GameServerKey = string.Empty;
            o.GameServerKeyFile = Path.Combine(folder, "missing.key");
        })));

        Assert.Contains("Ludo:GameServerKeyFile names a file that does not exist", failure.Message);
    }

    public void Dispose()
    {
        try
        {
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException and so is caught below.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Not made (a start that failed first) or still held; a temporary folder.
        }
    }
}
