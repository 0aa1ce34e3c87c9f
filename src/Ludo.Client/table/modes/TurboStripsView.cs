using Ludo.Client.App;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

/// <summary>
/// The two number strips of the dealt-number modes: the short one under the bar and the full list. Online they show
/// the own player's dealt numbers; at a local table the numbers of the person whose turn it is.
/// </summary>
public sealed class TurboStripsView(TurboNumbersListController normal, TurboNumbersListController full)
{
    public bool IsNormalReady { get; set; }

    public bool IsFullReady { get; set; }

    /// <summary>The seat whose dealt numbers the strips show at a local table (-1 before the first turn).</summary>
    public int StripSeat { get; private set; } = -1;

    private TurboNumbersListController[] Both => [normal, full];

    public void Reset()
    {
        normal.ClearItems();
        full.ClearItems();
        normal.HideAtOnce();
        full.HideAtOnce();
        IsNormalReady = IsFullReady = false;
        StripSeat = -1;
    }

    /// <summary>A dealt list: both strips are filled when it is the own player's, and the short one slides in.</summary>
    public void SetDealt(DiceNumbersDataModel? data, string? ownUserId)
    {
        IsNormalReady = IsFullReady = false;
        if (data is null || string.IsNullOrEmpty(data.UserId) || data.UserId != ownUserId)
            return;
        Fill(data.Numbers);
    }

    private void Fill(List<DNumbers>? numbers)
    {
        // Only numbers a die can show are drawn; anything else from a peer is dropped.
        var valid = (numbers ?? []).Where(n => n is not null && n.Number is >= 1 and <= 6).ToList();
        normal.SetData(valid, () =>
        {
            IsNormalReady = true;
            normal.ShowPanel(normal);
        });
        full.SetData(valid, () => IsFullReady = true);
        full.HidePanel(full);
    }

    /// <summary>The number of an online turn blinks once both strips are filled.</summary>
    public void BlinkDealt(int index)
    {
        normal.CurrentBlinkIndex = index;
        full.CurrentBlinkIndex = index;
        TableTrace.Write(nameof(LGameController), $"IsNumberListReady::::{IsNormalReady}:::{IsFullReady}");
        if (IsNormalReady && IsFullReady)
        {
            normal.BlinkNumber(index);
            full.BlinkNumber(index);
        }
    }

    /// <summary>Numbers lost to skipped turns are struck through on both strips.</summary>
    public void SetSkipped(List<int> indices)
    {
        foreach (int index in indices)
        {
            normal.SetSkipedIndex(index);
            full.SetSkipedIndex(index);
        }
    }

    /// <summary>The turn's move landed: its number is used on both strips.</summary>
    public void UseCurrent()
    {
        normal.UpdateOnMoveDoneToken(false);
        full.UpdateOnMoveDoneToken(false);
    }

    /// <summary>
    /// A local turn: the strips show the numbers of the person whose turn it is (everyone at a pass-and-play table
    /// holds the device in turn); a computer's turn leaves the last person's numbers up. The turn's number blinks.
    /// </summary>
    public void ShowLocal(LudoGame game, LPlayerController seat, int fallbackSeat)
    {
        int wanted = !seat.IsBot ? seat.Position : StripSeat >= 0 ? StripSeat : fallbackSeat;
        if (wanted != StripSeat)
        {
            StripSeat = wanted;
            Fill(LocalNumbers(game, wanted));
        }
        else
        {
            // Numbers used or lost since the strips were filled (a turn without a move uses its number too).
            foreach (var panel in Both)
            {
                foreach (var item in panel.Numbers.ToList())
                {
                    var state = ShownState(game, StripSeat, item.Index);
                    if (state == DealtState.Active || !item.IsItemActive)
                        continue;
                    if (state == DealtState.Skipped)
                        item.SetAsSkiped(true);
                    panel.SetInActiveItem(item);
                }
            }
        }

        if (game.TurboIndex >= 0 && seat.Position == StripSeat)
        {
            foreach (var strip in Both)
            {
                strip.SetCurrentIndex(game.TurboIndex);
                strip.BlinkNumber(game.TurboIndex);
            }
        }
    }

    private static List<DNumbers> LocalNumbers(LudoGame game, int seat)
    {
        var strip = game.Strip(seat);
        var list = new List<DNumbers>(strip.Count);
        for (int i = 0; i < strip.Count; i++)
        {
            var state = ShownState(game, seat, i);
            list.Add(new DNumbers { Index = i, Number = strip.Number(i), IsActive = state == DealtState.Active, IsSkip = state == DealtState.Skipped });
        }

        return list;
    }

    /// <summary>The rule book marks a number used when its turn begins; the strip shows it as still to play until that turn ends.</summary>
    private static DealtState ShownState(LudoGame game, int seat, int index)
    {
        bool pending = seat == game.CurrentTurnPos && index == game.TurboIndex && game.Phase is TurnPhase.NeedRoll or TurnPhase.NeedMove;
        return pending ? DealtState.Active : game.Strip(seat).State(index);
    }
}
