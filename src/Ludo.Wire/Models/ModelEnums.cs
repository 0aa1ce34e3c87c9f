namespace Ludo.Wire.Models;

public enum UserType
{
    Guest = 0,
    Registered = 1,
}

/// <summary>Stored switches (audio, vibration, chat) as integers.</summary>
public enum EnableStatus
{
    DISABLE = 0,
    ENABLE = 1,
}
