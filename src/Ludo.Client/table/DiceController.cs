/*
 * Drives one seat's dice from tap to reported value. Init stores the number, the callback and the
 * two modes; a pointer or keyboard tap goes through Press to OnClickDiceButton, which either
 * reports at once or starts the roll coroutine, whose last step shows the face and calls back.
 * Starting a roll turns taps off, and they stay off until Init or SetIsInteractable turns them on
 * again. The number held for the next tap and the face on show are separate state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// A seat's dice. The value of a roll is fixed before the roll is shown (by the rules at a local table, by
/// the server online); the dice only animates it and reports it back when the animation ends.
/// </summary>
public sealed class DiceController : Image, IPointerHandler
{
    public const float GrowStep = 1f / 13f;
    public const float FrameWait = 0.01f;

    public readonly List<ITexture?> normalSprites = [];
    public readonly List<ITexture?> rollingSprites = [];
    /// <summary>
    /// The number the next tap will use; 0, as Reset leaves it, means none is set.
    /// </summary>
    private int _diceNumber;
    public readonly int[] Numbers = [1, 2, 3, 4, 5, 6];
    /// <summary>
    /// When true a tap animates and reports at the end; when false it reports the stored number at
    /// once, with no animation.
    /// </summary>
    public bool IsAllowToRoll = true;
    public Action<int>? OnClickDice;

    private bool interactable;
    private Coroutine? rolling;
    /// <summary>
    /// Tilts the frames, and also picks the value in OnClickDiceButton when the stored number is
    /// outside 1-6.
    /// </summary>
    private readonly IRandom cosmetic;

    public DiceController(IRandom? cosmeticRandom = null)
        : base("Dice")
    {
        cosmetic = cosmeticRandom ?? new Ludo.Engine.SeededRandom();
        // Seven textures, so that the list index is the face number, with 0 the resting face.
        for (int face = 0; face <= 6; face++)
            normalSprites.Add(BoardArt.Load(BoardArt.DiceFacePrefix + face.ToString(CultureInfo.InvariantCulture)));
        for (int i = 0; i < BoardArt.RollFrames; i++)
            rollingSprites.Add(BoardArt.Load(BoardArt.DiceRollPrefix + i.ToString(CultureInfo.InvariantCulture)));
        PreserveAspect = true;
        Texture = normalSprites[0];
    }

    public int DiceNumber
    {
        get => _diceNumber;
        set => _diceNumber = value;
    }

    public bool IsInteractable => interactable;

    public bool IsRolling => rolling is { IsRunning: true };

    /// <summary>The face shown now: 0 for the resting face, 1-6 after a roll.</summary>
    public int ShownFace { get; private set; }

    public void Init(int diceNumber, Action<int>? onClickDice, bool IsBotPlayer, bool isAllowToRoll)
    {
        TableTrace.Write(nameof(DiceController), $"Init Dice::::diceNumber:: {diceNumber}");
        IsAllowToRoll = isAllowToRoll;
        OnClickDice = onClickDice;
        _diceNumber = diceNumber;
        SetIsInteractable(!IsBotPlayer);
    }

    /// <summary>The dice tap.</summary>
    public void OnClickDiceButton()
    {
        if (IsAllowToRoll)
        {
            int value = _diceNumber is >= 1 and <= 6 ? _diceNumber : Numbers[cosmetic.Next(0, Numbers.Length)];
            Roll(value, OnClickDice);
        }
        else
        {
            OnClickDice?.Invoke(_diceNumber);
        }
    }

    public void Roll(int DiceNumber, Action<int>? OnDiceRolled)
    {
        // A roll cut short here never calls its own callback; without a host the new one does not
        // start or report either.
        StopRoll();
        var host = Host ?? GameHost.Current;
        if (host is null)
            return;
        rolling = host.Scheduler.StartCoroutine(this, RollRoutine(DiceNumber, OnDiceRolled));
    }

    /// <summary>Stops a running roll animation without reporting it.</summary>
    public void StopRoll()
    {
        if (rolling is { IsRunning: true })
            (Host ?? GameHost.Current)?.Scheduler.StopCoroutine(rolling);
        rolling = null;
        Scale = Vector2.One;
    }

    private IEnumerator RollRoutine(int value, Action<int>? done)
    {
        TableTrace.Write(nameof(DiceController), $"Roll Dice::::diceNumber:: {value}");
        AudioManager.instance?.Play(AUDIO.DICE_ROLL);
        SetIsInteractable(false);
        float s = 1;
        bool shrinking = false;
        foreach (var frame in rollingSprites)
        {
            Texture = frame;
            Rotation = cosmetic.Range(-12f, 12f);
            // The scale climbs by 1/13 a frame until it passes 1.5: the seventh frame reaches
            // 20/13, about 1.54, and each later frame takes 1/13 off. The flag keeps it from
            // growing again once it is back under 1.5.
            if (s <= 1.5f && !shrinking)
            {
                s += GrowStep;
            }
            else
            {
                shrinking = true;
                s -= GrowStep;
            }

            this.ScaleTo(s, FrameWait);
            yield return new WaitForSeconds(FrameWait);
        }

        Rotation = 0;
        this.ScaleTo(1, 0.08f).SetEase(Ease.OutBack);
        ShowFace(value);
        // Cleared before the callback, so that a callback which starts another roll keeps the new
        // handle instead of having it wiped here.
        rolling = null;
        done?.Invoke(value);
    }

    public void SetDiceSprite(int DiceNumber)
    {
        Reset(true);
        ShowFace(DiceNumber);
    }

    /// <summary>
    /// With false the last face stays visible although the stored number is cleared.
    /// </summary>
    public void Reset(bool IsDefaultImage)
    {
        _diceNumber = 0;
        SetIsInteractable(false);
        if (IsDefaultImage)
            ShowFace(0);
    }

    public void SetIsInteractable(bool value)
    {
        interactable = value;
        // Greyed only when the dice cannot be tapped and the resting face is showing; a rolled
        // face stays at full brightness.
        StateTint = value || ShownFace > 0 ? Color.White : new Color(235, 235, 235);
    }

    private void ShowFace(int face)
    {
        // Any other number falls back to the resting face, so 7 shows face 0 and the index stays
        // inside the list.
        ShownFace = face is >= 0 and <= 6 ? face : 0;
        Texture = normalSprites[ShownFace];
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (interactable)
            this.ScaleTo(0.92f, 0.05f);
    }

    public void OnPointerUp(PointerEvent e)
    {
        // During a roll the routine sets the scale on each frame, so the release must not start a
        // competing tween.
        if (!IsRolling)
            this.ScaleTo(1, 0.08f);
    }

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>A tap on the dice, from the pointer or the keyboard; false when it may not be rolled now.</summary>
    public bool Press()
    {
        if (!interactable || IsRolling)
            return false;
        OnClickDiceButton();
        return true;
    }
}
