using Ludo.Wire.Rpc;

namespace Ludo.Wire.Tests;

public class WithdrawalChargesTests
{
    [Theory]
    // amount, charge, fixed, tax free, tax %, fee, tax, net (all but the rates in hundredths)
    [InlineData(100_000, 2f, false, 500f, 30f, 2_000, 14_400, 83_600)] // 1000 at 2 %, 500 free, 30 %: 20.00, 144.00, 836.00
    [InlineData(10_000, 10f, true, 500f, 30f, 1_000, 0, 9_000)] // a fixed fee of 10 whatever the amount
    [InlineData(51_000, 2f, false, 499.8f, 30f, 1_020, 0, 49_980)] // exactly the tax-free amount plus the fee: no tax
    [InlineData(333, 2.5f, false, 0f, 0f, 8, 0, 325)] // 8.325 hundredths rounds down
    [InlineData(1, 50f, false, 0f, 0f, 1, 0, 0)] // half a hundredth rounds up
    [InlineData(500, 10f, true, 0f, 30f, 500, 0, 0)] // a fixed fee above the amount takes all of it, never more
    [InlineData(100_000, 2.1f, false, 0f, 0f, 2_100, 0, 97_900)] // a float rate still means its decimal value
    [InlineData(100_000, 0f, false, 0f, 30f, 0, 30_000, 70_000)]
    public void Charges_FollowTheFormulaInWholeHundredths(long amount, float charge, bool isFixed, float free, float percent, long fee, long tax, long net)
    {
        var charges = WithdrawalCharges.Of(amount, charge, isFixed, free, percent);

        Assert.Equal((amount, fee, tax, net), (charges.Amount, charges.Fee, charges.Tax, charges.Net));
        Assert.Equal(charges.Amount, charges.Fee + charges.Tax + charges.Net);
    }

    [Theory]
    [InlineData("1000", 100_000L)]
    [InlineData(" 12.5 ", 1_250L)]
    [InlineData("0.01", 1L)]
    [InlineData("12.345", null)]
    [InlineData("0", null)]
    [InlineData("-5", null)]
    [InlineData("1e3", null)]
    [InlineData("", null)]
    [InlineData("12,5", null)]
    public void TypedAmounts_AreReadToHundredthsOrRefused(string text, long? expected)
    {
        var read = WithdrawalCharges.TryParseAmount(text, out var hundredths);

        Assert.Equal(expected is not null, read);
        if (expected is { } value)
            Assert.Equal(value, hundredths);
    }
}

public class AadhaarNumberTests
{
    [Theory]
    [InlineData("234123412346", true)] // the Verhoeff check digit of 23412341234 is 6
    [InlineData("2341 2341 2346", true)]
    [InlineData(" 234123412346 ", true)]
    [InlineData("234123412347", false)] // wrong check digit
    [InlineData("134123412346", false)] // first digit below 2
    [InlineData("23412341234", false)]
    [InlineData("23 4123412346", false)]
    [InlineData("2341-2341-2346", false)]
    public void Numbers_AreTwelveDigitsWithAVerhoeffCheck(string text, bool valid)
    {
        Assert.Equal(valid, AadhaarNumber.TryNormalise(text, out var digits));
        Assert.Equal(valid ? "234123412346" : string.Empty, digits);
    }
}
