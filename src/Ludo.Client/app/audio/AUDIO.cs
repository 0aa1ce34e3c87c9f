/*
 * Keys for the game's clips: AudioManager stores its sounds under them, and a member without an
 * arm in SoundSynth.Generate gets an empty sample array.
 */
namespace Ludo.Client.App;

/// <summary>The game's sounds; one synthesised clip per member.</summary>
public enum AUDIO
{
    COLLECT_REWARD = 0,
    BUTTON_CLICK = 1,
    DIALOG_OPEN = 2,
    DICE_ROLL = 3,
    MOVE_PAWN = 4,
    OPEN_PAWN = 5,
    BITE_PAWN = 6,
    SAFE_PLACE = 7,
    PAWN_AT_WIN_BOX = 8,
    WIN_PLAYER = 9,
    WARNING = 10,
    TURN = 11,
    CLOCK_TICK = 12,
    GAME_START_BEEP = 13,
    LETS_PLAY = 14,
    SEARCHING_PLAYER = 15,
    COLLECT_BET = 16,
    BEEP = 17,
    EXTRA_ROLL = 18,
}
