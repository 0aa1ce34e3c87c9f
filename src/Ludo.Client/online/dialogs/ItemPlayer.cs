/*
 * One row of a per-seat list: a player's name beside a remove button, reused for whoever holds the
 * seat. The constructor wires the button once to a handler that reads the stored callback at click
 * time. SetPlayer and Clear therefore only swap that callback and the button's state.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>One seat's row of the remove-player list: the name and a remove button usable only while the player plays.</summary>
public sealed class ItemPlayer : Image
{
    public readonly Text txtName;
    public readonly Button BtnRemovePlayer;

    /// <summary>
    /// Null while the row has nobody to remove; the click handler then returns before the sound.
    /// </summary>
    private Action? remove;

    public ItemPlayer(int seat)
        : base("ItemPlayer" + seat)
    {
        Color = new Color(255, 255, 255, 18);
        CornerRadius = 24;
        RaycastTarget = false;
        txtName = Add(new Text("txtName")
        {
            FontSize = DialogStyle.BodySize,
            Color = DialogStyle.Body,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
            Overflow = TextOverflow.Ellipsis,
        });
        txtName.StretchToParent(40, 0, 300, 0);
        BtnRemovePlayer = DialogParts.Button(this, "BtnRemovePlayer", DialogStyle.Cancel, new Vector2(0, 0), 240);
        BtnRemovePlayer.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(240, 90), new Vector2(1, 0.5f));
        DialogParts.SetLabel(BtnRemovePlayer, "Remove");
        BtnRemovePlayer.OnClick += () =>
        {
            if (remove is null)
                return;
            DialogParts.ClickSound();
            remove();
        };
    }

    /// <summary>
    /// Follows isPlaying alone, so it can be true while no callback is stored.
    /// </summary>
    public bool IsUsable => BtnRemovePlayer.Interactable;

    /// <summary>Shows the name and arms the button for a playing player; an empty, unusable row otherwise.</summary>
    public void SetPlayer(string? name, bool isPlaying, Action? onRemove)
    {
        Active = true;
        // A missing name of a playing player shows as empty text, yet the button stays armed.
        txtName.Content = isPlaying ? name ?? "" : "";
        remove = isPlaying ? onRemove : null;
        BtnRemovePlayer.Interactable = isPlaying;
        BtnRemovePlayer.Alpha = isPlaying ? 1f : 0.35f;
    }

    /// <summary>
    /// Dropping the callback also lets go of whatever the previous player's closure held.
    /// </summary>
    public void Clear()
    {
        txtName.Content = "";
        remove = null;
        BtnRemovePlayer.Interactable = false;
        Active = false;
    }
}
