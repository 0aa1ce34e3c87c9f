/*
 * Checks how the desktop stands in for a handheld device: which addresses it opens, what it
 * reports about itself, how it shares, and when push messages get through. An in-memory clipboard
 * and a recording opener replace the system's own, so the results can be read back and no browser
 * starts.
 */
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Lobby;

public sealed class DesktopLobbyDeviceTests
{
    private sealed class Clipboard : IClipboard
    {
        public string? Text { get; private set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    [Theory]
    [InlineData("https://wa.me/911234567890", true)]
    [InlineData(" http://t.me/ludo ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("www.example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddresses_AreHandedToTheSystem(string? address, bool opened)
    {
        var handed = new List<Uri>();
        // The opener reports success each time, so a false result from OpenUrl can only come from
        // the device's own check of the address.
        var device = new DesktopLobbyDevice(null, openAddress: u =>
        {
            handed.Add(u);
            return true;
        });
        Assert.Equal(opened, device.OpenUrl(address));
        // The count shows that a refused address never reached the opener, which the return value
        // alone would not prove.
        Assert.Equal(opened ? 1 : 0, handed.Count);
    }

    [Fact]
    public void Desktop_AllowsOnlinePlay_AndSharesThroughTheClipboard()
    {
        var clipboard = new Clipboard();
        var device = new DesktopLobbyDevice(clipboard);
        Assert.True(device.IsHandheld && device.IsSandboxed && !device.IsRooted && device.IsLocationPermissionGranted);
        Assert.True(device.Share("Ludo Brisko", "https://ludo.example/join ASHA42"));
        // Only the second argument lands on the clipboard; the title is left out.
        Assert.Equal("https://ludo.example/join ASHA42", clipboard.Text);
        // With no clipboard there is nowhere to share to, so Share reports false instead of
        // throwing.
        Assert.False(new DesktopLobbyDevice(null).Share("s", "t"));
        Assert.False(new DesktopLobbyDevice(clipboard, locationAllowed: false).IsLocationPermissionGranted);
    }

    [Fact]
    public void PushToken_IsTheInstallations_AndMessagesArriveOnlyWhileListening()
    {
        var device = new DesktopLobbyDevice(null);
        var tokens = new List<string>();
        var messages = new List<string>();
        device.PushTokenReceived += tokens.Add;
        device.PushMessageReceived += messages.Add;
        // The handlers stay subscribed throughout, so it is the device that drops messages before
        // the start and after the stop.
        device.Deliver("early");
        device.StartPushMessaging();
        device.Deliver("hello");
        device.StopPushMessaging();
        device.Deliver("late");
        Assert.Equal([DesktopLobbyDevice.PushToken], tokens);
        Assert.StartsWith("desktop-", tokens[0], StringComparison.Ordinal);
        Assert.Equal(["hello"], messages);
    }
}
