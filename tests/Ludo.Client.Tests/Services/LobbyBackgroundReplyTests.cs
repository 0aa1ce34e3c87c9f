using Ludo.Client.App;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

/// <summary>What the three requests of an opening lobby leave on screen, for the answers a server may give them.</summary>
public sealed class LobbyBackgroundReplyTests
{
    public static TheoryData<string, string, bool, string?, string> Rows => new()
    {
        // label, wire name, status, the notice text or gift list JSON sent as data (null: none), what is seen
        { "push token stored", RPC.UPDATE_FCM_TOKEN, true, null, "toasts= notice= gifts=" },
        { "push token refused: the reply is ignored", RPC.UPDATE_FCM_TOKEN, false, null, "toasts= notice= gifts=" },
        { "no notice", RPC.GET_NOTICE, true, null, "toasts= notice= gifts=" },
        { "a notice", RPC.GET_NOTICE, true, "Maintenance tonight", "toasts= notice=Maintenance tonight gifts=" },
        { "notice refused", RPC.GET_NOTICE, false, null, "toasts=Refused notice= gifts=" },
        { "empty gift list", RPC.GIFT_LIST, true, "[]", "toasts= notice= gifts=[]" },
        { "gift list refused", RPC.GIFT_LIST, false, null, "toasts=Refused notice= gifts=" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Reply_ShowsOnlyWhatTheCatalogueSays(string label, string wire, bool status, string? data, string seen)
    {
        Assert.NotNull(label);
        using var rig = new RpcRig();
        rig.StoreProfile();
        var notices = new List<string?>();
        rig.Rpc.UpdateFcmToken("token-1");
        rig.Rpc.GetNoticeData(new WireMap(), n => notices.Add(n.Msg));
        rig.Rpc.GetGiftList(new WireMap());

        object? payload = data is null ? null : wire == RPC.GET_NOTICE ? new NoticeModel { Msg = data } : Newtonsoft.Json.Linq.JToken.Parse(data);
        rig.Reply(wire, status, "Refused", payload);

        Assert.Equal(seen, $"toasts={string.Join(",", rig.Ui.Toasts)} notice={string.Join(",", notices)} gifts={PreferenceManager.GetGiftList()}");
        Assert.False(rig.Ui.LoaderVisible);
    }
}
