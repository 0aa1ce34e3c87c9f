/*
 * Checks that PlainHttpWarning.For gives a warning for http addresses beyond loopback, and null
 * for https, for loopback as a name, IPv4 or IPv6, and for text that is no address.
 */
namespace Ludo.Desktop.Tests;

public sealed class PlainHttpWarningTests
{
    [Theory]
    [InlineData("http://game.example.com:5000", true)]
    [InlineData("http://192.168.1.20:5000/", true)]
    [InlineData("http://[2001:db8::7]:80", true)]
    [InlineData("https://game.example.com", false)]
    [InlineData("http://127.0.0.1:9", false)]
    [InlineData("http://localhost:5000", false)]
    [InlineData("http://[::1]:5000", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void PlainHttpBeyondLoopback_IsWarnedOf(string address, bool warned) =>
        Assert.Equal(warned, PlainHttpWarning.For(address) is not null);
}
