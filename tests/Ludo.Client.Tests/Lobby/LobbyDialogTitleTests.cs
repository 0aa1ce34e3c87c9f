/*
 * Measures the laid-out title of every lobby dialog under the canvas against its panel and the
 * buttons directly on that panel. Faults are collected and asserted at the end, so one run names
 * all the dialogs that break the layout.
 */
using Ludo.Client.Lobby;
using Ludo.Engine.UI;

namespace Ludo.Client.Tests.Lobby;

public sealed class LobbyDialogTitleTests : IDisposable
{
    private readonly LobbyRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void EveryLobbyDialogsTitle_SitsOnItsPanelsCentre_ClearOfTheButtonsBesideIt()
    {
        rig.Open();
        var dialogs = rig.Harness.Host.Canvas.Descendants<LobbyDialog>().ToList();
        // Without this check the test would pass when no dialog was found.
        Assert.NotEmpty(dialogs);
        var faults = new List<string>();
        foreach (var dialog in dialogs)
        {
            var title = dialog.TxtTitle.WorldRect;
            var panel = dialog.Panel.WorldRect;
            if (MathF.Abs(title.Center.X - panel.Center.X) > 1)
                faults.Add($"{dialog.Name}: title centre {title.Center.X:0} on a panel centred at {panel.Center.X:0}");
            foreach (var button in dialog.Panel.Children.OfType<Button>())
            {
                var overlap = title.Intersect(button.WorldRect);
                // Both sides must be positive, so rectangles that merely touch along an edge do
                // not count as overlapping.
                if (overlap.Width > 0 && overlap.Height > 0)
                    faults.Add($"{dialog.Name}: title under {button.Name} by {overlap.Width:0} px");
            }
        }

        Assert.Empty(faults);
    }
}
