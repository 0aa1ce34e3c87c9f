using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.App;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

[Collection(AppStaticsCollection.Name)]
public sealed class LobbyScreenTests : IDisposable
{
    private readonly LobbyRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Header_ShowsNameAndBalanceWithTwoDecimals()
    {
        Ludo.Engine.Log.Enabled = true;
        rig.Open(LobbyRig.Player(coins: 1234.5));
        Assert.Equal("Asha", rig.Lobby.TxtUsername.Content);
        Assert.Equal("\u20B91234.50", rig.Lobby.TxtCoins.Content);
        Assert.True(rig.Harness.IsTextShown("\u20B91234.50"));
    }
}
