/*
 * Pins the payment wire format and the plans parser to fixed expected values, so a change in
 * bytes, field names or units fails here. The signing tests use one published key and message,
 * then near misses of the same signature. The webhook tests write a body, read one back, and feed
 * the reader bodies it must turn into null. The plan tests load the plans file from the output
 * directory, then parse malformed text that must throw.
 */
using System.Text;
using Ludo.Server.Payments;

namespace Ludo.Server.Tests.Payments;

/// <summary>The provider protocol's webhook body, its signature, and the plans file, against values written by hand.</summary>
public sealed class PaymentWireTests
{
    [Fact]
    public void TheSignature_IsHmacSha256OfTheRawBody_AsLowerHex()
    {
        // RFC 4231, test case 2.
        var secret = Encoding.UTF8.GetBytes("Jefe");
        var body = Encoding.UTF8.GetBytes("what do ya want for nothing?");
        const string expected = "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843";
        Assert.Equal(expected, PaymentWire.Sign(secret, body));
        Assert.True(PaymentWire.Verify(secret, body, expected));
        // Hex case must not matter when verifying, although Sign itself writes lower case.
        Assert.True(PaymentWire.Verify(secret, body, expected.ToUpperInvariant()));
    }

    /// <summary>
    /// The refused values are null, empty, one digit short (63), last digit changed from 3 to 4, a
    /// non-hex first character, and one extra byte (66 digits). Verify must answer false for them,
    /// not throw, even where the text cannot be decoded as 32 bytes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec384")]
    [InlineData("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3844")]
    [InlineData("zbdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843")]
    [InlineData("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec384300")]
    public void AnythingButTheExactSignature_IsRefused(string? signature) =>
        Assert.False(PaymentWire.Verify(Encoding.UTF8.GetBytes("Jefe"), Encoding.UTF8.GetBytes("what do ya want for nothing?"), signature));

    [Fact]
    public void TheWebhookBody_IsSnakeCaseJson_AndReadsBack()
    {
        var body = PaymentWire.WebhookBody(new WebhookEvent(WebhookEvent.Paid, "sbx_1", "ord_1", 10_000));
        // The comparison is on the exact text, so field order and the absence of spaces count too;
        // the signature is taken over these raw bytes.
        Assert.Equal("""{"event":"order.paid","order_id":"sbx_1","receipt":"ord_1","amount":10000}""", Encoding.UTF8.GetString(body));
        Assert.Equal(new WebhookEvent("order.failed", "sbx_2", "ord_2", 5), PaymentWire.ReadWebhook("""{"event":"order.failed","order_id":"sbx_2","receipt":"ord_2","amount":5}"""u8));
    }

    /// <summary>
    /// Zero amount, missing order_id, an amount sent as a string, and text that is not JSON: the
    /// reader returns null for these instead of throwing or filling in defaults.
    /// </summary>
    [Theory]
    [InlineData("""{"event":"order.paid","order_id":"sbx_1","receipt":"ord_1","amount":0}""")]
    [InlineData("""{"event":"order.paid","receipt":"ord_1","amount":100}""")]
    [InlineData("""{"event":"order.paid","order_id":"sbx_1","receipt":"ord_1","amount":"100"}""")]
    [InlineData("not json")]
    public void AWebhookBodyMissingAPart_IsNoEvent(string body) => Assert.Null(PaymentWire.ReadWebhook(Encoding.UTF8.GetBytes(body)));

    [Fact]
    public void TheShippedPlans_AreWholeRupeesAndCoins_InHundredths()
    {
        var plans = ShopPlans.Load(Path.Combine(AppContext.BaseDirectory, "seed", "plans.json"));
        Assert.Equal(["p50", "p100", "p250", "p500", "p1000"], plans.All.Select(p => p.Id));
        // Price and Coins are held in hundredths, so plan p100 is 100 × 100 = 10,000, while
        // PriceText stays in whole rupees.
        Assert.Equal((10_000, 10_000, "100"), (plans.Find("p100")!.Price, plans.Find("p100")!.Coins, plans.Find("p100")!.PriceText));
        Assert.Null(plans.Find("p7"));
    }

    [Theory]
    [InlineData("""{ "Plans": [ { "Id": "a", "Price": "10.5", "Coin": "10" } ] }""", "positive whole numbers")]
    [InlineData("""{ "Plans": [ { "Id": "a", "Price": "10", "Coin": "0" } ] }""", "positive whole numbers")]
    [InlineData("""{ "Plans": [ { "Id": "a", "Price": "1", "Coin": "1" }, { "Id": "a", "Price": "2", "Coin": "2" } ] }""", "Id of its own")]
    [InlineData("""{ "Comment": "no plans" }""", "\"Plans\" is missing")]
    [InlineData("""{ "Plans": [ """, "not valid")]
    public void AMalformedPlansFile_StopsTheStart_NamingWhatIsWrong(string json, string says)
    {
        // The Parse failures share one exception type and a "plans.json" prefix, whether the JSON
        // is cut short or a single value is bad.
        var error = Assert.Throws<InvalidDataException>(() => ShopPlans.Parse(json));
        Assert.Contains(says, error.Message);
        Assert.StartsWith("plans.json", error.Message);
    }
}
