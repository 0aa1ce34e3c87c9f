using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Tests;

/// <summary>The server the game starts in its own process, as the player's terminal sees it.</summary>
public class EmbeddedServerTests
{
    [Fact]
    public async Task Console_GetsWarningsAndUp_AndTheServerIgnoresTheProcessSignals()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-embedded-");
        try
        {
            var settings = new DesktopSettings();
            settings.EnsureKeys(folder.FullName);
            await using var server = await EmbeddedServer.StartAsync(settings, folder.FullName, TestContext.Current.CancellationToken);
            var loggers = server.Services.GetRequiredService<ILoggerFactory>();

            // Retry pipelines, the hosting banner and the game's own information lines filled the terminal.
            foreach (var category in new[] { "Polly", "Microsoft.Hosting.Lifetime", "Ludo.Server.Http.HttpEndpoints", "Orleans.Runtime.Silo" })
            {
                var logger = loggers.CreateLogger(category);
                Assert.False(logger.IsEnabled(LogLevel.Information), category + " information reaches the console");
                Assert.True(logger.IsEnabled(LogLevel.Error), category + " errors are lost");
            }
            Assert.True(loggers.CreateLogger("Ludo.Server.Game.LudoTable").IsEnabled(LogLevel.Warning));
            Assert.False(loggers.CreateLogger("Orleans.Runtime.Silo").IsEnabled(LogLevel.Warning), "the silo's server-GC note at every start");
            // Ctrl+C belongs to the window; a console lifetime would stop the server under it.
            Assert.DoesNotContain("Console", server.Services.GetRequiredService<IHostLifetime>().GetType().Name, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
