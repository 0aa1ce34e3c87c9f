namespace Ludo.Wire.Game;

/// <summary>Keys of the flat maps of outgoing game events; "UserId" always comes first.</summary>
public static class EventKeys
{
    public const string UserId = "UserId";
    public const string DiceNumber = "DiceNumber";
    public const string Index = "Index";
    public const string EOCost = "EOCost";
    public const string NumberType = "NumberType";
    public const string IsReady = "IsReady";
    public const string IsDiceAuto = "IsDiceAuto";
    public const string RemoveUserId = "RemoveUserId";
}
