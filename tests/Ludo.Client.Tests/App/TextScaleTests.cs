/*
 * Checks that texts on the canvas follow the player's chosen text size without outgrowing their
 * boxes or shrinking below their own size. Choosing a size only stores a preference; the scaling
 * picks it up at its next periodic check, so each test has to let time pass on the headless
 * harness before measuring.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Headless;
using Ludo.Engine.UI;

namespace Ludo.Client.Tests.App;

public sealed class TextScaleTests : IDisposable
{
    private const float OwnSize = 40;
    private readonly HeadlessHarness harness = new(frameTime: 1f / 30);

    public TextScaleTests()
    {
        ApplicationManager.Shutdown();
        // The fresh store goes in before the application manager is created, so the manager starts
        // without a text size left from elsewhere.
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        ApplicationManager.Create(host: harness.Host);
    }

    public void Dispose()
    {
        ApplicationManager.Shutdown();
        harness.Dispose();
    }

    // "Play" is 4 x 0.55 = 2.2 font sizes wide on the headless measurer: 88 at its own size, 114.4 at 1.3 times.
    private Text Label(float boxWidth)
    {
        var text = harness.Host.Canvas.Add(new Text("Label", "Play") { FontSize = OwnSize, Wrap = false });
        text.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(boxWidth, 100));
        return text;
    }

    private void Choose(TextSize size)
    {
        PreferenceManager.SetTextSize(size);
        // Two check intervals are stepped, so at least one check falls after the new choice.
        harness.Step(TextScale.CheckEverySeconds * 2);
    }

    /// <summary>
    /// At Largest the label wants 114.4: a box of 300 holds it, and a box of 100 limits it to about
    /// 100 / 2.2 = 45 in font size. A box of 60 is too narrow even for the 88 of its own size,
    /// which is kept all the same.
    /// </summary>
    public static TheoryData<TextSize, float, string> Boxes => new()
    {
        // the chosen size, the label's box width, how large it may draw
        { TextSize.Large, 300, "scaled" },
        { TextSize.Largest, 300, "scaled" },
        { TextSize.Largest, 100, "fits between" },
        { TextSize.Largest, 60, "own" },
        { TextSize.Normal, 300, "own" },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void AText_GrowsWithTheChosenSize_AsFarAsItsBoxAllows_AndNeverBelowItsOwnSize(TextSize size, float boxWidth, string expected)
    {
        var text = Label(boxWidth);

        Choose(size);

        float scaled = OwnSize * TextScale.FactorOf(size);
        float drawn = text.EffectiveFontSize;
        switch (expected)
        {
            case "scaled":
                // Guards the case itself: with a factor of 1 the next check would pass without any
                // scaling.
                Assert.True(scaled > OwnSize);
                Assert.Equal(scaled, drawn, 2);
                break;
            case "fits between":
                Assert.InRange(drawn, OwnSize + 1, scaled - 1);
                Assert.True(text.PreferredSize.X <= boxWidth || drawn * 4 * 0.55f <= boxWidth, "drawn wider than its box");
                break;
            default:
                Assert.Equal(OwnSize, drawn, 2);
                break;
        }
    }

    [Fact]
    public void GoingBackToNormal_GivesEveryTextItsOwnSize_AndASizeItsScreenSetsLaterIsScaledFromThere()
    {
        var text = Label(600);
        text.BestFit = false;
        Choose(TextSize.Largest);
        Assert.Equal(OwnSize * 1.3f, text.FontSize, 2);

        Choose(TextSize.Normal);
        Assert.Equal(OwnSize, text.FontSize, 2);
        Assert.False(text.BestFit);

        // The new base is 30, so Large must give 34.5; scaling from the remembered 40 would give
        // 46.
        text.FontSize = 30;
        Choose(TextSize.Large);
        Assert.Equal(30 * 1.15f, text.FontSize, 2);
        // Looking again at the same size changes nothing: the scaled size is not scaled twice.
        harness.Step(TextScale.CheckEverySeconds * 3);
        // Scaling twice would give 39.675 instead of 34.5.
        Assert.Equal(30 * 1.15f, text.FontSize, 2);
    }
}
