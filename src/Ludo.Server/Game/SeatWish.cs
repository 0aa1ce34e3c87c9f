using Ludo.Rules;
using Ludo.Server.Rooms;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Game;

/// <summary>
/// The colour a player asked for in the set-up dialog. It travels as the "pinColor" of the table record in the
/// joiner's room options, and is kept with the seat as a player property. A claim, but a harmless one: it only picks
/// among the free corners of the table.
/// </summary>
public static class SeatWish
{
    /// <summary>The player property that holds the wish.</summary>
    public const string PropertyKey = "pinColor";

    /// <summary>A colour by member name or number; null for anything else.</summary>
    public static PinColor? Parse(string? value)
    {
        var text = value?.Trim();
        if (string.IsNullOrEmpty(text))
            return null;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return number is >= 0 and < Board.Corners ? (PinColor)number : null;
        // Names only: the enum parser would also take "red, green" or "-1" and make a colour of them.
        foreach (var colour in Enum.GetValues<PinColor>())
        {
            if (string.Equals(colour.ToString(), text, StringComparison.OrdinalIgnoreCase))
                return colour;
        }
        return null;
    }

    /// <summary>The wish in a table record's JSON text; null when there is none or the record does not read.</summary>
    public static PinColor? FromTableInfo(string? json)
    {
        if (HubInput.ParseObject(json) is not { } table || !table.TryGetValue(PropertyKey, StringComparison.Ordinal, out var token))
            return null;
        return token.Type switch
        {
            JTokenType.String => Parse((string?)token),
            JTokenType.Integer => Parse(token.ToString(Newtonsoft.Json.Formatting.None)),
            _ => null,
        };
    }

    /// <summary>
    /// Keeps the wish of a joiner's table record (room property "TableInfo") with its player properties, unless they
    /// name one already. A random join into another player's room drops the joiner's room properties, not these.
    /// </summary>
    public static void Carry(IDictionary<string, string> playerProperties, IReadOnlyDictionary<string, string>? customRoomProperties)
    {
        if (playerProperties.ContainsKey(PropertyKey) || customRoomProperties is null || !customRoomProperties.TryGetValue("TableInfo", out var table))
            return;
        if (FromTableInfo(table) is { } wish)
            playerProperties[PropertyKey] = wish.ToString();
    }

    public static PinColor? Of(RoomSeat seat) => seat.PlayerProperties.TryGetValue(PropertyKey, out var value) ? Parse(value) : null;

    /// <summary>
    /// The corners a table of <paramref name="players"/> uses: the rules' layout (two opposite, three side by side,
    /// or all four) turned as little as needed to include <paramref name="wish"/>.
    /// </summary>
    public static int[] Layout(int players, PinColor? wish)
    {
        var seats = Board.SeatsFor(Math.Clamp(players, 2, Board.Corners)).ToArray();
        if (wish is not { } colour)
            return seats;
        for (var turn = 0; turn < Board.Corners; turn++)
        {
            var turned = seats.Select(s => (s + turn) % Board.Corners).Order().ToArray();
            if (turned.Contains((int)colour))
                return turned;
        }
        return seats;
    }

    /// <summary>The wished corner when it is one of <paramref name="layout"/> and free; else the first free one in seat order; -1 when none is.</summary>
    public static int Choose(IReadOnlyList<int> layout, IReadOnlyCollection<int> taken, PinColor? wish)
    {
        if (wish is { } colour && layout.Contains((int)colour) && !taken.Contains((int)colour))
            return (int)colour;
        foreach (var seat in layout)
        {
            if (!taken.Contains(seat))
                return seat;
        }
        return -1;
    }
}
