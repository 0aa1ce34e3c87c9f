/*
 * Lets the player pick one state from a list fetched through the profile backend. InitDialog
 * stores the caller's callback, empties the list, slides in and schedules the fetch; OnStates
 * keeps the answer in FullList, and searching or clearing the search rebuilds the rows from it
 * through Show. The rows in items and the states in ShownList run in parallel, so one index names
 * both a row and its state. A tap reports its id at once through the callback, without waiting for
 * confirm.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// The searchable state list of the profile editor: states whose name starts with the typed text (any letter case);
/// a tap marks that state alone and reports its id, and the list stays open until confirm or close.
/// </summary>
public sealed class CountryDialogController : AccountDialog
{
    public const string RADIO_ON = "radio_button";
    public const string RADIO_OFF = "radio_button_bg";

    private readonly GameHost host;
    private readonly IProfileBackend backend;
    private readonly ScrollView scroll;
    private readonly List<Button> items = [];
    private Action<string>? onResponse;

    public CountryDialogController(GameHost host, IProfileBackend backend)
        : base("CountryDialogController", 1500)
    {
        this.host = host;
        this.backend = backend;
        TxtTitle.Content = "Select State";
        InputSearch = AccountWidgets.Field(Panel, "InputSearch", "Search", 190, ContentType.Standard, 40, 700);
        InputSearch.AnchoredPosition = InputSearch.AnchoredPosition with { X = -60 };
        BtnClearSearch = LobbyWidgets.TextButton(Panel, "BtnClearSearch", "x", AccountStyle.Secondary, 110, 110);
        BtnClearSearch.Place(new Vector2(0.5f, 0), new Vector2(370, 195), new Vector2(110, 110), new Vector2(0.5f, 0));
        scroll = Panel.Add(new ScrollView("List") { Color = Color.FromHex(0x120D33, 120), CornerRadius = 24 });
        scroll.Place(new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(860, 960), new Vector2(0.5f, 0));
        BtnConfirm = AccountWidgets.Button(Panel, "BtnConfirm", "OK", AccountStyle.Primary, 1330, 820);
    }

    public InputField InputSearch { get; }
    public Button BtnClearSearch { get; }
    public Button BtnConfirm { get; }

    /// <summary>Every state of the last answer.</summary>
    public List<StateModel> FullList { get; private set; } = [];

    /// <summary>The states shown now, in list order.</summary>
    public List<StateModel> ShownList { get; private set; } = [];

    public string? SelectedId { get; private set; }

    public IReadOnlyList<Button> Items => items;

    public void InitDialog(Action<string> OnResponse)
    {
        onResponse = OnResponse;
        // The mark starts on the state stored in the profile, so that row shows as selected once
        // the list arrives, before any tap.
        SelectedId = PreferenceManager.GetUserProfile()?.StateId;
        // Setting the text without notifying keeps OnSearch from running, so the clear button and
        // the list are reset by hand in the next two steps.
        InputSearch.SetTextWithoutNotify(string.Empty);
        BtnClearSearch.SetActive(false);
        Show([]);
        SlideIn();
        host.Scheduler.Invoke(this, "GetStateList", 0.1, () => backend.GetStateList(OnStates));
    }

    public void HideDialog() => SetActive(false);

    /// <summary>
    /// Closing goes through HideDialog, which deactivates the dialog directly where opening it used
    /// a slide.
    /// </summary>
    protected override void Close() => HideDialog();

    protected override void Attach()
    {
        Wiring.Typed(InputSearch, OnSearch);
        Wiring.Button(BtnClearSearch, OnClearSearch, click: false);
        // Confirm has nothing to submit, because OnTap has already reported the choice; it only
        // takes the same way out as back.
        Wiring.Button(BtnConfirm, OnBack, click: false);
        // The backend is passed in from outside and holds this handler until Detach removes it, so
        // the two must stay paired.
        backend.ProfileEdited += OnProfileEdited;
    }

    protected override void Detach()
    {
        backend.ProfileEdited -= OnProfileEdited;
    }

    private void OnProfileEdited(EditProfileResModel _) => HideDialog();

    private void OnStates(List<StateModel> states)
    {
        FullList = states;
        Show(states);
    }

    private void OnSearch(string text)
    {
        BtnClearSearch.SetActive(text.Length > 0);
        // The filter builds a new list and leaves FullList whole, so a shorter text can bring
        // states back. An empty text is a prefix of every name and shows them all; a state without
        // a name counts as an empty one.
        Show([.. FullList.Where(s => (s.Name ?? string.Empty).StartsWith(text, StringComparison.OrdinalIgnoreCase))]);
    }

    private void OnClearSearch()
    {
        ClickSound();
        BtnClearSearch.SetActive(false);
        InputSearch.SetTextWithoutNotify(string.Empty);
        Show(FullList);
    }

    /// <summary>
    /// Replaces all rows. The old buttons are destroyed before items is cleared, since the list is
    /// what is used to reach them, and Mark comes last because it needs the new rows and ShownList
    /// to match.
    /// </summary>
    private void Show(List<StateModel> states)
    {
        ShownList = states;
        foreach (var item in items)
            item.Destroy();
        items.Clear();
        var content = scroll.Content;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            var item = content.Add(new Button("Item" + state.Id) { Color = Color.Transparent, PressedColor = Color.FromHex(0xFFFFFF, 30) });
            // Rows are 96 high at a step of 100, which leaves a gap of 4. Three states start at 0,
            // 100 and 200, and the content height set after the loop is 300; change the step in
            // both places.
            item.Place(new Vector2(0.5f, 0), new Vector2(0, i * 100), new Vector2(840, 96), new Vector2(0.5f, 0));
            // The radio has to be the first child added to the row, because Mark fetches it with
            // GetChild(0) and casts it to Image.
            var radio = item.Add(new Image("Radio") { CornerRadius = 26, OutlineColor = LobbyStyle.Gold, OutlineThickness = 5, RaycastTarget = false });
            radio.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
            var label = LobbyWidgets.Label(item, "Label", state.Name ?? string.Empty, 42, AccountStyle.Text);
            label.StretchToParent(100, 0, 20, 0);
            item.OnClick += () => OnTap(state);
            items.Add(item);
        }
        content.SizeDelta = content.SizeDelta with { Y = states.Count * 100 };
        scroll.ScrollToTop();
        Mark();
    }

    private void OnTap(StateModel state)
    {
        ClickSound();
        SelectedId = state.Id;
        Mark();
        onResponse?.Invoke(state.Id ?? string.Empty);
    }

    /// <summary>The radio of the selected state filled ("radio_button"), every other one empty ("radio_button_bg").</summary>
    public string RadioOf(int index) => ShownList[index].Id == SelectedId ? RADIO_ON : RADIO_OFF;

    /// <summary>
    /// Recolours each row from RadioOf, so the previous choice is emptied in the same pass that
    /// fills the new one, without rebuilding the list or moving the scroll position.
    /// </summary>
    private void Mark()
    {
        for (var i = 0; i < items.Count; i++)
        {
            var radio = (Image)items[i].GetChild(0);
            radio.Color = RadioOf(i) == RADIO_ON ? LobbyStyle.Gold : Color.FromHex(0x120D33);
        }
    }
}
