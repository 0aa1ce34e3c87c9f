using Microsoft.Playwright;

namespace Ludo.Operators.Tests.Support;

/// <summary>
/// One headless Chromium from the system's packages for the whole test run. Playwright's own browser download is never
/// used; where no Chromium is installed the browser tests skip and say why.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome"];

    private IPlaywright? playwright;

    public IBrowser? Browser { get; private set; }

    public static string? ExecutablePath =>
        Environment.GetEnvironmentVariable("LUDO_TEST_CHROMIUM") is { Length: > 0 } path && File.Exists(path)
            ? path
            : Candidates.FirstOrDefault(File.Exists);

    public async ValueTask InitializeAsync()
    {
        if (ExecutablePath is not { } path)
            return;
        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            // The runs are as root in a container, where Chromium's sandbox cannot start.
            Args = ["--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu"],
            Timeout = 120_000,
        });
    }

    /// <summary>A fresh browser profile (no cookies) on the server; skips the test where there is no Chromium.</summary>
    public async Task<IPage> NewPageAsync(Uri server)
    {
        if (Browser is null)
            Assert.Skip("No Chromium is installed (apt-get install chromium); the operator console's browser tests need it.");
        // The HTTPS tests' server has a self-signed loopback certificate.
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = server.ToString().TrimEnd('/'),
            AcceptDownloads = true,
            IgnoreHTTPSErrors = server.Scheme == Uri.UriSchemeHttps,
        });
        // A loaded machine (load 20-60) can take many seconds for a page; the default would fail healthy runs.
        context.SetDefaultTimeout(60_000);
        context.SetDefaultNavigationTimeout(90_000);
        return await context.NewPageAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        playwright?.Dispose();
    }
}
