/*
 * Pins the default UI scale for a table of screen sizes.
 */
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class UIScaleManagerTests
{
    /// <summary>
    /// Swapping width and height changes nothing, but height still counts: 1080 wide gives 0.7 at
    /// 2340 and 0.68 at 1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.7f)]
    [InlineData(2340, 1080, 0.7f)]
    [InlineData(1080, 1920, 0.68f)]
    [InlineData(480, 854, 0.31f)]
    [InlineData(854, 480, 0.31f)]
    [InlineData(480, 800, 0.29f)]
    [InlineData(1440, 2960, 0.9f)]
    [InlineData(1440, 3040, 0.78f)]
    [InlineData(2048, 2732, 1.0f)]
    [InlineData(1668, 2388, 0.8f)]
    [InlineData(540, 960, 0.34f)]
    public void DefaultFactor_ReadsThePortraitWidth(int width, int height, float expected) =>
        Assert.Equal(expected, UIScaleManager.GetDefaultFactor(width, height));
}
