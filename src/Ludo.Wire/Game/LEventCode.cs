namespace Ludo.Wire.Game;

/// <summary>
/// Game event codes; on the wire the decimal text of the value in the envelope's Method. A request N is answered
/// by N+100 where both exist.
/// </summary>
public enum LEventCode
{
    GAME_INIT = 1,
    TABLE_INFO = 2,
    SEAT_POSITION = 3,
    FLASH_MESSAGE = 4,
    SET_PLAYER_DATA = 5,
    GAME_START = 6,
    GAME_START_RESPONSE = 106,
    SET_PLAYER_TURN = 7,
    ON_DICE_ROLL = 8,
    ON_DICE_ROLL_RESPONSE = 108,
    ON_PAWN_CLICK = 9,
    ON_PAWN_CLICK_RESPONSE = 109,
    GAME_LEAVE_REQUEST = 10,
    GAME_LEAVE_RESPONSE = 110,
    STANDUP_REQUEST = 11,
    STANDUP_RESPONSE = 111,
    TURN_SKIP = 12,
    SET_WINNER = 13,
    PAWN_SELECTION_TIMER = 14,
    SET_PRIVATE_GAME_INFO = 15,
    ON_APPLICATION_FOCUS = 16,
    ON_APPLICATION_FOCUS_RESPONSE = 116,
    PURCHASES_EVEN_ODD = 17,
    PURCHASES_EVEN_ODD_RESPONSE = 117,
    SET_EVEN_ODD = 18,
    UPDATE_EVEN_ODD_COUNT = 118,
    SET_READY_BUTTON_IS_ENABLE = 19,
    SET_PLAYER_READY_STATUS = 20,
    PLAYER_READY_STATUS_RESPONSE = 120,
    /// <summary>A private table's creator sends a player away before the start ("RemoveUserId"); the table answers with STANDUP_RESPONSE.</summary>
    REMOVE_PLAYER_REQUEST = 21,
    GAME_HAND_ID = 22,
    SYNC_GAME_DATA = 23,
    SET_AUTO_DICE_ROLL = 25,
    SET_GAME_TIME = 26,
    SET_SCORE = 127,
    SET_TOTAL_GAME_MOVE = 28,
    SET_NUMBER_LIST = 29,
    SET_PLAYER_TURN_TURBO = 30,
    SET_PLAYER_POINTS = 31,
    SET_TURBO_SKIPED_NUMBER = 131,
    SET_GAME_OVER = 32,
    SET_TOURNY_HIGH_SCORE_DATA = 33,
    TOURNY_GAME_END = 34,
}

/// <summary>Global events travel with message kind GLOBAL.</summary>
public enum GlobalEventCode
{
    PLAYER_SCREEN = 200,
    PLAYER_SCREEN_UPDATE = 2001,
}
