/*
 * Builds the chat panel and turns a phrase tap or the typed line into one call of the action given
 * to InitDialog. SetPhrases fills the buttons and may run while the dialog is open or closed.
 * Click handlers are attached by Wire when the dialog becomes active and removed by Unwire when it
 * becomes inactive. Both ways of sending end in OnSendMessage, which also clears the input and
 * closes.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The in-game chat: ready-made phrases and a typed line. Sending hands the text to the table's action and closes;
/// nothing shows until the line comes back from the room.
/// </summary>
public sealed class ChatDialogController : LobbyDialog
{
    public const string Title = "Chat";
    public const int MaxTyped = 100;

    /// <summary>Phrase buttons the panel has room for.</summary>
    public const int MaxPhrases = 10;
    private const float PhraseWidth = 440;
    private const float PhraseHeight = 96;

    public readonly List<Button> chatItems = [];
    public readonly InputField inputChat;
    public readonly Button BtnSend;
    public readonly Button BtnOff;
    public readonly Button BtnClose;
    private readonly View phraseArea;
    /// <summary>
    /// Keeps the exact delegate added to each button, because a fresh lambda would not match it on
    /// removal.
    /// </summary>
    private readonly Dictionary<Button, Action> phraseHandlers = [];
    private Action<string>? onClickSend;

    public ChatDialogController()
        : base("ChatDialog", 960)
    {
        TxtTitle.Content = Title;
        // The base dialog's back button under a second name; it and BtnOff both lead to
        // OnClickClose.
        BtnClose = BtnBack;
        // A tap beside the panel closes the dialog, as the off button does.
        BtnOff = Add(new Button("BtnOff") { Color = Color.Transparent, PressedColor = Color.Transparent });
        BtnOff.StretchToParent();
        // Order matters: Overlay is moved to the front of the sibling order after BtnOff, so it
        // ends up ahead of it.
        BtnOff.SetAsFirstSibling();
        Find("Overlay")?.SetAsFirstSibling();

        phraseArea = Panel.Add(new View("Phrases"));
        // Two columns of 440 with a gap of 30 make 910, and five rows of 96 plus 12 make 540. That
        // is room for ten buttons, so MaxPhrases has to change together with this size.
        phraseArea.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(2 * PhraseWidth + 30, 5 * (PhraseHeight + 12)), new Vector2(0.5f, 0));

        var inputBack = LobbyWidgets.RoundedPanel(Panel, "InputBack", Color.FromHex(0x120D33), 48, LobbyStyle.Gold);
        inputBack.Place(new Vector2(0.5f, 1), new Vector2(-110, -60), new Vector2(700, 110), new Vector2(0.5f, 1));
        inputChat = inputBack.Add(new InputField("InputChat")
        {
            Color = Color.Transparent,
            FontSize = 40,
            TextColor = Color.White,
            CaretColor = Color.White,
            Placeholder = "Type a message",
            CharacterLimit = MaxTyped,
        });
        inputChat.StretchToParent(30, 10, 30, 10);
        BtnSend = LobbyWidgets.TextButton(Panel, "BtnSend", "Send", LobbyStyle.GoldDeep, 190, 110, 44);
        BtnSend.Place(new Vector2(0.5f, 1), new Vector2(370, -60), new Vector2(190, 110), new Vector2(0.5f, 1));

        BecameActive += Wire;
        BecameInactive += Unwire;
    }

    /// <summary>The phrases shown as buttons; each button's text is its phrase.</summary>
    public void SetPhrases(IReadOnlyList<string>? phrases)
    {
        // Handlers come off before the buttons are destroyed, while phraseHandlers still refers to
        // the old ones.
        Unwire();
        foreach (var item in chatItems)
            item.Destroy();
        chatItems.Clear();
        var list = phrases ?? [];
        for (int i = 0; i < list.Count && i < MaxPhrases; i++)
        {
            var button = LobbyWidgets.TextButton(phraseArea, "ChatItem" + i, list[i], Color.FromHex(0x3A2E8C), PhraseWidth, PhraseHeight, 36);
            // Fills row by row: for i = 5 the column is 1 and the row 2, which gives x = 470 and y
            // = 216.
            button.Place(new Vector2(0, 0), new Vector2(i % 2 * (PhraseWidth + 30), i / 2 * (PhraseHeight + 12)), new Vector2(PhraseWidth, PhraseHeight));
            chatItems.Add(button);
        }
        // An open dialog has already had its BecameActive, so the new buttons must be wired here;
        // a closed one is wired on opening.
        if (Active)
            Wire();
    }

    /// <summary>
    /// The label is the only place the phrase is kept, so whatever it shows is what gets sent.
    /// </summary>
    public static string PhraseOf(Button item) => item.Find<Text>("Label")?.Content ?? string.Empty;

    public void InitDialog(Action<string> OnClickSend)
    {
        // Replaces the action of any earlier opening, and the next line discards a draft left from
        // it.
        onClickSend = OnClickSend;
        inputChat.Text = string.Empty;
        OpenWithPop();
    }

    public void OnSendMessage(string message)
    {
        onClickSend?.Invoke(message);
        inputChat.Text = string.Empty;
        SetActive(false);
    }

    private void OnClickItem(Button item)
    {
        ClickSound();
        OnSendMessage(PhraseOf(item));
    }

    private void OnClickSendButton()
    {
        ClickSound();
        // With an empty field the click still sounds, but nothing is sent and the dialog stays
        // open.
        if (!Extensions.IsNullOrEmpty(inputChat.Text))
            OnSendMessage(inputChat.Text);
    }

    private void OnClickClose()
    {
        ClickSound();
        SetActive(false);
    }

    private void Wire()
    {
        // Makes repeated calls harmless: without it a second Wire would subscribe twice and one
        // tap would send the line twice.
        Unwire();
        foreach (var item in chatItems)
        {
            // The loop variable is new in each pass, so every handler keeps its own button.
            Action handler = () => OnClickItem(item);
            phraseHandlers[item] = handler;
            item.OnClick += handler;
        }
        BtnSend.OnClick += OnClickSendButton;
        BtnOff.OnClick += OnClickClose;
        BtnClose.OnClick += OnClickClose;
    }

    private void Unwire()
    {
        // Removing a handler that was never added does nothing, so this may run before the first
        // Wire, as SetPhrases does.
        foreach (var (item, handler) in phraseHandlers)
            item.OnClick -= handler;
        phraseHandlers.Clear();
        BtnSend.OnClick -= OnClickSendButton;
        BtnOff.OnClick -= OnClickClose;
        BtnClose.OnClick -= OnClickClose;
    }
}
