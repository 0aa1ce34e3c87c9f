using Microsoft.Playwright;

namespace Ludo.Operators.Tests.Support;

/// <summary>With LUDO_OPERATOR_SCREENSHOTS set to a folder, each named page is saved there as a PNG for a person to look at.</summary>
public static class Screens
{
    public static async Task SaveAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("LUDO_OPERATOR_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
    }
}
