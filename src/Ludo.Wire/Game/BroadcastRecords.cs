namespace Ludo.Wire.Game;

/// <summary>Names of the room broadcasts.</summary>
public static class BroadcastNames
{
    public const string ChatMessage = "ChatMessage";
    public const string SendEmoji = "SendEmoji";
}

/// <summary>Broadcast "ChatMessage".</summary>
public class ChatModel
{
    public string? UserId;
    public string? Message;
}

/// <summary>Broadcast "SendEmoji".</summary>
public class EmojiDataModel
{
    public string? FromUserId;
    public string? ToUserId;
    public int ToUserPosition;
    public Emoji emojiType;

    /// <summary>The thrower's own id of this throw: a send repeated with the same id is paid once.</summary>
    [Newtonsoft.Json.JsonProperty(NullValueHandling = Newtonsoft.Json.NullValueHandling.Ignore)]
    public string? SendId;
}

public enum Emoji
{
    Like = 0,
    Kiss = 1,
    Angry = 2,
    Claping = 3,
    Cry = 4,
    Music = 5,
    Smile = 6,
    Oops = 7,
    Smoking = 8,
    Tea = 9,
    Chakkar = 10,
    CryingMan = 11,
    DogShit = 12,
    DonkeyOnCharacter = 13,
    Farting = 14,
}

/// <summary>Global event 200: the client answers with the name of its active scene.</summary>
public class PlayerAppScreen
{
    public string? UserId;
    public int Pos;
    public string? AppScreen;
    public string? LobbyId;
    public string? RoomId;
}
