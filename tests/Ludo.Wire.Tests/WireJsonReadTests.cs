/*
 * Checks how WireJson reads JSON from a peer into records, and how it writes enumerations and
 * numbers. Accepted input covers enumerations by name or number, missing and unknown members,
 * lists and dates. Refused input must give false and a null value, never an exception. Two tests
 * switch the thread's culture and restore it in a finally block, so that later tests are not
 * affected.
 */
using System.Globalization;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;

namespace Ludo.Wire.Tests;

public class WireJsonReadTests
{
    /// <summary>
    /// The first column is raw JSON, so "5" is a number and "\"5\"" is a string holding a digit.
    /// Both forms must lead to the same member.
    /// </summary>
    public static TheoryData<string, GameMode> GameModeForms() => new()
    {
        { "5", GameMode.TOURNAMENT },
        { "\"TOURNAMENT\"", GameMode.TOURNAMENT },
        { "\"tournament\"", GameMode.TOURNAMENT },
        { "\"5\"", GameMode.TOURNAMENT },
        { "0", GameMode.CLASSIC },
        { "\"SHOLOGUTI\"", GameMode.SHOLOGUTI },
    };

    [Theory]
    [MemberData(nameof(GameModeForms))]
    public void Enumeration_IsReadByNameOrNumber(string value, GameMode expected)
    {
        // With two dollar signs only doubled braces are placeholders, so the single ones stay
        // literal JSON.
        Assert.True(WireJson.TryDeserialize<CurrentGameDataModel>($$"""{"gameMode":{{value}}}""", out var game));
        Assert.Equal(expected, game.gameMode);
    }

    [Theory]
    [InlineData("99")]
    [InlineData("-1")]
    [InlineData("\"NOPE\"")]
    [InlineData("\"\"")]
    [InlineData("true")]
    [InlineData("1.5")]
    public void Enumeration_OutsideTheMembers_IsRefused(string value)
    {
        // One bad enumeration value refuses the whole document instead of falling back to a
        // default mode.
        Assert.False(WireJson.TryDeserialize<TableInfoModel>($$"""{"gameMode":{{value}}}""", out _));
    }

    [Fact]
    public void Enumerations_OfTheRuleBook_AreWrittenByName()
    {
        var player = new LPlayerData { state = PlayerState.WIN };
        var table = new TableInfoModel { gameType = GameType.PRIVATE, pinColor = PinColor.yellow };
        Assert.Contains("\"state\":\"WIN\"", WireJson.Serialize(player));
        // Also fixes the order of the three members, and shows that gameMode is written although
        // it was never set.
        Assert.Contains("\"gameType\":\"PRIVATE\",\"gameMode\":\"CLASSIC\",\"pinColor\":\"yellow\"", WireJson.Serialize(table));
    }

    [Fact]
    public void MissingMembers_KeepTheRecordsInitialValues()
    {
        Assert.True(WireJson.TryDeserialize<TableInfoModel>("""{"BetAmount":25}""", out var table));
        // Only BetAmount comes from the JSON. The rest are initial values, so changing one in the
        // record changes what a peer's shorter message means.
        Assert.Equal((4, 120, 360, "LudoPlugin", true, true, 25.0),
            (table.MaxPlayer, table.PlayerTTL, table.RoomTTL, table.Plugin, table.IsNewJoiner, table.IsClassicMode, table.BetAmount));

        Assert.True(WireJson.TryDeserialize<UserProfileModel>("""{"UserId":"77"}""", out var profile));
        Assert.Equal(("77", "Guest", UserType.Guest, "0%"), (profile.UserId, profile.UName, profile.userType, profile.WinR));
    }

    [Fact]
    public void AListFromThePeer_ReplacesTheDefaultList_RatherThanAddingToIt()
    {
        Assert.True(WireJson.TryDeserialize<LPlayerData>("""{"PawnData":[{"Index":0,"Position":12},{"Index":3,"Position":56}]}""", out var player));
        Assert.Equal([(0, 12), (3, 56)], player.PawnData.Select(p => (p.Index, p.Position)));
        Assert.True(WireJson.TryDeserialize<LPlayerData>("{}", out var fresh));
        // A fresh player starts with four pawns, so appending the two received ones would have
        // given six.
        Assert.Equal(4, fresh.PawnData.Count);
    }

    [Fact]
    public void UnknownMembers_AreIgnored()
    {
        Assert.True(WireJson.TryDeserialize<LTurnModel>("""{"UserId":"u","Extra":{"a":[1,2]},"Pos":1}""", out var turn));
        Assert.Equal(("u", 1), (turn.UserId, turn.Pos));
    }

    [Fact]
    public void DateTimeMembers_ReadIsoTextInTheInvariantCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("hi-IN");
            Assert.True(WireJson.TryDeserialize<GameTimerModel>("""{"EndUtcTime":"2024-05-01T10:10:00Z","UtcTime":"2024-05-01T10:00:00Z"}""", out var timer));
            // Subtracting dates ignores their Kind, so the ten-minute difference alone would not
            // reveal a shift to local time. The next assertion checks Kind for that reason.
            Assert.Equal(TimeSpan.FromMinutes(10), timer.EndUtcTime - timer.UtcTime);
            Assert.Equal(DateTimeKind.Utc, timer.UtcTime.Kind);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Numbers_AreWrittenInvariant_WhateverTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 10,5, which would break the JSON number and the map text
            // alike.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Contains("\"BetAmount\":10.5,", WireJson.Serialize(new TableInfoModel { BetAmount = 10.5 }));
            Assert.Equal("10.5", WireMap.Text(10.5));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The first column only labels the case. 4294967296 is 2 to the power of 32, which would turn
    /// into 0 if it were cut to 32 bits. The deep case is balanced JSON under a member the record
    /// does not have, so it shows that nesting is limited even in content that would be ignored.
    /// </summary>
    public static TheoryData<string, string?> Refused() => new()
    {
        { "null text", null },
        { "empty", "" },
        { "blank", "   " },
        { "JSON null", "null" },
        { "array for an object", "[1,2]" },
        { "text for an object", "\"hello\"" },
        { "truncated", """{"Pos":1""" },
        { "trailing text", """{"Pos":1} x""" },
        { "int member with text", """{"Pos":"one"}""" },
        { "int member with a fraction", """{"Pos":1.5}""" },
        { "int member overflowing", """{"Pos":4294967296}""" },
        { "bool member with a word", """{"IsBot":"maybe"}""" },
        { "list member with an object", """{"PawnData":{"Index":0}}""" },
        { "too deep", """{"x":""" + new string('[', 300) + new string(']', 300) + "}" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void TryDeserialize_RefusesBadPeerInput_WithoutThrowing(string label, string? json)
    {
        // The label is the assertion message, so a failure says which input was accepted.
        Assert.False(WireJson.TryDeserialize<LPlayerData>(json, out var value), label);
        Assert.Null(value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void TryConvert_RefusesPayloadsOfTheWrongShape(string? text)
    {
        // Produces three kinds of payload: null stays null, "[1]" becomes a parsed array token,
        // and "not json" cannot be parsed and is passed on as the raw string.
        object? payload = text is null ? null : WireJson.TryParseToken(text, out var token) ? token : text;
        Assert.False(WireJson.TryConvert<TableInfoModel>(payload, out _));
    }
}
