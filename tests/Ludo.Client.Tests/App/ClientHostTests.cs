/*
 * Checks that settings and events reached through statics belong to the client of one engine host.
 * The host comes from an Enter scope, from the frame being stepped, or else from the host made
 * last in the current flow. The tests write under one host and read back by these routes, so a
 * value shared between clients would show up under the wrong one. The last test does the same for
 * network connections, whose events must find their own client's listeners even when no host has
 * been entered.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Headless;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.App;

/// <summary>Two clients in one process, each on its own engine host, keep apart everything a client keeps.</summary>
public sealed class ClientHostTests
{
    /// <summary>
    /// Set takes "a" or "b", and Get must give the same letter back; the theory depends on that
    /// round trip.
    /// </summary>
    private sealed record Part(Action<string> Set, Func<string> Get);

    /// <summary>
    /// State with only two values maps "a" to on and "b" to off. The token is stored with a prefix,
    /// which Get cuts off again to leave the letter.
    /// </summary>
    private static readonly Dictionary<string, Part> Parts = new()
    {
        ["flag"] = new(v => Constant.IsNewUserTurbo = v == "a", () => Constant.IsNewUserTurbo ? "a" : "b"),
        ["preference"] = new(v => PreferenceManager.SetUserToken("token-" + v), () => PreferenceManager.GetUserToken()["token-".Length..]),
        ["cipher key"] = new(v => ExtensionsLibrary.Constant.GameServerKey = v, () => ExtensionsLibrary.Constant.GameServerKey),
        ["reported version"] = new(v => DeviceInfo.AppVersion = v, () => DeviceInfo.AppVersion),
        ["lobby seam"] = new(v => LobbyScene.LocationAllowed = v == "a", () => LobbyScene.LocationAllowed ? "a" : "b"),
        ["log sink"] = new(v => AppLog.Sink = v == "a" ? _ => { } : null, () => AppLog.Sink is null ? "b" : "a"),
        ["offline mode"] = new(v => ApplicationManager.SetOfflineMode(v == "a"), () => ApplicationManager.IsOfflineMode ? "a" : "b"),
        ["lobby dialog opener"] = new(v =>
        {
            // For "b" the opener is removed. With a shared registry that would also remove the one
            // host a registered, and a would then read "b".
            if (v == "a")
                LobbyDialogs.Register(LobbyDialogs.Shop, _ => { });
            else
                LobbyDialogs.Unregister(LobbyDialogs.Shop);
        }, () => LobbyDialogs.IsRegistered(LobbyDialogs.Shop) ? "a" : "b"),
    };

    /// <summary>
    /// Only the names are passed as test data; the test looks up the delegates by name.
    /// </summary>
    public static TheoryData<string> PartNames => [.. Parts.Keys];

    [Theory]
    [MemberData(nameof(PartNames))]
    public void EachHost_ReadsWhatItsOwnClientWasGiven_InItsFramesAndWhenEntered(string name)
    {
        var part = Parts[name];
        using var a = new HeadlessHarness();
        using var b = new HeadlessHarness();
        using (a.Host.Enter())
            part.Set("a");
        // Host b is written last, so any state the two clients shared would read "b" on both
        // sides.
        using (b.Host.Enter())
            part.Set("b");

        // A frame, and what it runs from the queue, sees its own host's client with nothing entered by hand.
        string? inA = null, inB = null;
        // Post only queues the action. It runs during StepFrames, when both Enter scopes are
        // already closed, so the frame itself must select the client.
        a.Host.Queue.Post(() => inA = part.Get());
        b.Host.Queue.Post(() => inB = part.Get());
        a.StepFrames();
        b.StepFrames();
        Assert.Equal(("a", "b"), (inA, inB));
        using (a.Host.Enter())
            Assert.Equal("a", part.Get());
        // The host made last in this flow is the current one.
        Assert.Equal("b", part.Get());
    }

    [Fact]
    public void WhatIsSetBeforeTheHostExists_IsThatHostsClients_AndTheNextHostStartsAfresh()
    {
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        PreferenceManager.SetUserToken("early");
        Constant.IsFun = false;
        // No harness has been made yet, so this is the client that the settings above were written
        // to. The first host must take over this same object.
        var early = ClientHost.Current;

        using var first = new HeadlessHarness();
        Assert.Same(early, ClientHost.For(first.Host));
        Assert.Same(first.Host, early.Game);
        string? token = null;
        first.Host.Queue.Post(() => token = PreferenceManager.GetUserToken());
        first.StepFrames();
        Assert.Equal("early", token);

        // The new host becomes current with a client of its own: the token is empty and IsFun is
        // back to true, while the first host still reads false.
        using var second = new HeadlessHarness();
        Assert.NotSame(early, ClientHost.Current);
        Assert.Equal(string.Empty, PreferenceManager.GetUserToken());
        Assert.True(Constant.IsFun);
        using (first.Host.Enter())
            Assert.False(Constant.IsFun);
    }

    [Fact]
    public void ConnectionEvents_ReachTheListenersOfTheClientWhoseConnectionRaisedThem()
    {
        using var a = new HeadlessHarness();
        using var b = new HeadlessHarness();
        NetRig rigA, rigB;
        // Each rig is built inside its own host's scope, which ties its connection to that client.
        // The variables are declared outside because they are used after the scopes close.
        using (a.Host.Enter())
            rigA = new NetRig();
        using (b.Host.Enter())
            rigB = new NetRig();
        using var _ = rigA;
        using var __ = rigB;
        var offlineA = new List<bool>();
        using (a.Host.Enter())
            ApplicationManager.OnOfflineModeChanged += offlineA.Add;

        // No scope is entered here, and b is the current host because it was made last. The state
        // change must still go to a, whose connection raised it.
        rigA.ConnectNow();
        Assert.Contains((ConnectionStates.Connecting, ConnectionStates.Connected), rigA.StateChanges);
        Assert.Empty(rigB.StateChanges);

        var eventsA = new List<BaseDataModel>();
        var eventsB = new List<BaseDataModel>();
        rigA.Manager.AttachEvent(eventsA.Add);
        rigB.Manager.AttachEvent(eventsB.Add);
        rigB.ConnectNow();
        // Both rigs join the same room, R-1, so the room id cannot be what keeps the event away
        // from a; only the connection can.
        foreach (var rig in new[] { rigA, rigB })
            rig.ServerSends("OnRoomJoined", new RoomInfo { LobbyId = "L-1", RoomId = "R-1" });
        rigB.ServerSends("EventResponse", new BaseDataModel { Type = (int)RequestType.EVENT, RoomId = "R-1", Method = "7" });
        Assert.Empty(eventsA);
        Assert.Single(eventsB);

        // The offline switch of one client does not tell the other's listeners.
        using (b.Host.Enter())
            ApplicationManager.SetOfflineMode(true);
        Assert.Empty(offlineA);
        // This shows that a's listener was attached and working, so the empty list above is a real
        // result.
        using (a.Host.Enter())
            ApplicationManager.SetOfflineMode(true);
        Assert.Equal([true], offlineA);
    }
}
