namespace Ludo.Wire.Net;

/// <summary>Room request kinds, sent as decimal text under "Method".</summary>
public enum Methods
{
    JoinOrCreateRoom = 1,
    JoinRandomRoom = 2,
    JoinRoom = 3,
    ReJoinRoom = 4,
    SwitchRoom = 5,
}

public enum GameJoinMode
{
    RandomJoin = 0,
    Join = 1,
    CreateAndJoin = 2,
}

public enum InternetState
{
    Connect = 0,
    Disconnect = 1,
}

/// <summary>The one hub; the member's name is the hub name.</summary>
public enum Hubs
{
    Event = 0,
}
