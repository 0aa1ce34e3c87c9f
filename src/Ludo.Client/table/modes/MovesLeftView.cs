using System.Globalization;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Table.Modes;

/// <summary>The moves counter: the moves-left badge of the dealt-number modes, or the tournament panel's total moves.</summary>
public sealed class MovesLeftView(Image panel, Text count, TournamentView tournament)
{
    public void Show(bool value) => panel.Active = value;

    /// <summary>Negative values show 0.</summary>
    public void Set(int value, ModeRules rules)
    {
        value = Math.Max(0, value);
        if (rules.ShowsTournamentPanel)
        {
            tournament.SetTotalMove(value);
            return;
        }

        count.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
