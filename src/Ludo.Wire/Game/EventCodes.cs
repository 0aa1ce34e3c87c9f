using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Ludo.Wire.Game;

/// <summary>Event codes to and from the envelope's Method text.</summary>
public static class EventCodes
{
    public static string ToMethod(this LEventCode code) => ((int)code).ToString(CultureInfo.InvariantCulture);

    public static string ToMethod(this GlobalEventCode code) => ((int)code).ToString(CultureInfo.InvariantCulture);

    /// <summary>A decimal Method text that names a defined event; names and unknown numbers give false.</summary>
    public static bool TryParse(string? method, out LEventCode code) => TryParseDefined(method, out code);

    public static bool TryParse(string? method, out GlobalEventCode code) => TryParseDefined(method, out code);

    /// <summary>The code's name for the log; the number itself when it names no event.</summary>
    public static string GetEventName(int code) =>
        Enum.GetName((LEventCode)code) ?? code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The Method as a plain decimal number (events the code list does not name included).</summary>
    public static bool TryParseNumber([NotNullWhen(true)] string? method, out int code) =>
        int.TryParse(method, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);

    private static bool TryParseDefined<TEnum>(string? method, out TEnum code)
        where TEnum : struct, Enum
    {
        code = default;
        if (!TryParseNumber(method, out var number))
            return false;
        code = (TEnum)Enum.ToObject(typeof(TEnum), number);
        return Enum.IsDefined(code);
    }
}
