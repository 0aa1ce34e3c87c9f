/*
 * Edits the stored profile and sends it to the server. Attach subscribes to the backend's events,
 * fills the fields and asks for the state list, and Fill runs again when that list arrives. Saving
 * passes SaveCheck and a match of the state's name before EditProfile is called; the outcome comes
 * back through ProfileEdited, which refills the fields and may close the dialog. Fill also decides
 * whether the dialog can be dismissed, and keeps that decision in the Interactable flag of the
 * back button, which CanClose reads.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// The profile editor: user name, display name, mobile number, referrer, state and one of the built-in pictures,
/// saved with EDIT_PROFILE. Until the server has locked the profile and it has a state and a display name, the
/// dialog cannot be dismissed.
/// </summary>
public sealed class ProfileModificationDialogController : AccountDialog
{
    public const string MESSAGE_MOBILE = "Please enter mobile no.";
    public const string MESSAGE_STATE = "Please select your state!";
    public const string MESSAGE_NAME = "Please enter display name!";
    public const string SELECT_STATE = "Select State";
    /// <summary>
    /// Sent unchanged with the save; no field here lets the player alter it.
    /// </summary>
    public const string CountryId = "365";
    /// <summary>
    /// Picture ids run from 1 to this number. At six to a row, 12 fill two rows of the grid.
    /// </summary>
    public const int Pictures = 12;

    private readonly IProfileBackend backend;
    private readonly List<Toggle> pictureItems = [];
    private readonly View pictureGrid;
    /// <summary>
    /// Empty until GetStateList answers. Up to then Fill cannot turn a state id into a name and a
    /// save finds no matching state.
    /// </summary>
    private List<StateModel> states = [];

    public ProfileModificationDialogController(IProfileBackend backend)
        : base("ProfileModificationDialogController", 1700)
    {
        this.backend = backend;
        TxtTitle.Content = "Edit Profile";
        InputUserName = AccountWidgets.Field(Panel, "InputUserName", "User name", 180, ContentType.Standard, 32);
        InputName = AccountWidgets.Field(Panel, "InputName", "Display name", 320, ContentType.Standard, 32);
        InputMobile = AccountWidgets.Field(Panel, "InputMobile", "Mobile number", 460, ContentType.Standard, 14);
        InputReferredBy = AccountWidgets.Field(Panel, "InputReferredBy", "Referral code (optional)", 600, ContentType.Alphanumeric, 16);
        InputState = AccountWidgets.Field(Panel, "InputState", SELECT_STATE, 740, ContentType.Standard, 60, 640);
        // Makes room for the button beside it: 640 wide and centred at -90, the field ends at 230,
        // and the button, 170 wide and centred at 330, begins at 245.
        InputState.AnchoredPosition = InputState.AnchoredPosition with { X = -90 };
        BtnEditState = LobbyWidgets.TextButton(Panel, "BtnEditState", "Choose", AccountStyle.Secondary, 170, 120, 40);
        BtnEditState.Place(new Vector2(0.5f, 0), new Vector2(330, 740), new Vector2(170, 120), new Vector2(0.5f, 0));
        LobbyWidgets.Label(Panel, "TxtPictures", "Choose a picture", 40, AccountStyle.TextDim, TextAlign.Center)
            .Place(new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(820, 60), new Vector2(0.5f, 0));
        pictureGrid = Panel.Add(new View("PictureList"));
        pictureGrid.Place(new Vector2(0.5f, 0), new Vector2(0, 950), new Vector2(840, 400), new Vector2(0.5f, 0));
        BtnUploadPicture = AccountWidgets.Button(Panel, "BtnUploadPicture", "Upload a picture", AccountStyle.Secondary, 1380, 820, 0, 100, 40);
        BtnSave = AccountWidgets.Button(Panel, "BtnSave", "Save", AccountStyle.Primary, 1510, 820);
    }

    public InputField InputUserName { get; }
    public InputField InputName { get; }
    public InputField InputMobile { get; }
    public InputField InputReferredBy { get; }
    public InputField InputState { get; }
    public Button BtnEditState { get; }
    public Button BtnUploadPicture { get; }
    public Button BtnSave { get; }

    public IReadOnlyList<Toggle> PictureItems => pictureItems;

    /// <summary>The built-in picture ticked here, none until one is.</summary>
    public string? ChosenPicture { get; private set; }

    /// <summary>
    /// Without a list dialog the Choose button clicks and does nothing more.
    /// </summary>
    public CountryDialogController? StateList { get; set; }

    public GalleryController? Gallery { get; set; }

    /// <summary>True while the dialog may be dismissed: the profile is locked and has a state and a display name.</summary>
    public bool CanClose => BtnBack.Interactable;

    /// <summary>
    /// The pictures are rebuilt at each opening, so the tick follows the stored picture and a
    /// choice left over from an earlier visit is dropped.
    /// </summary>
    public void InitDialog()
    {
        SlideIn();
        BuildPictures();
    }

    public void HideDialog() => SlideOut();

    protected override void Attach()
    {
        var profile = Profile;
        // A null, an empty string and "0" all count as having no state; Fill applies the same
        // test.
        var hasState = profile.StateId is { Length: > 0 } state && state != "0";
        // A state can be chosen while none is stored; afterwards the button is hidden.
        BtnEditState.SetActive(!hasState);
        // OnSave looks the state up by the text of this field, so the text has to come from the
        // list and not from typing.
        InputState.ReadOnly = true;
        // A display name can be entered while none is stored and is fixed from then on.
        InputName.ReadOnly = !string.IsNullOrEmpty(profile.Name);
        SetAsLastSibling();
        backend.ProfileEdited += OnProfileEdited;
        Wiring.Typed(InputMobile, OnMobileChanged);
        Wiring.Typed(InputUserName, OnUserNameChanged);
        Wiring.Button(BtnSave, OnSave, click: false);
        Wiring.Button(BtnEditState, OnEditState, click: false);
        Wiring.Button(BtnUploadPicture, OnUploadPicture, click: false);
        backend.PictureUpdated += OnPictureUpdated;
        Fill();
        // The first Fill shows what is stored without waiting for the server. The second is needed
        // because the state's name can be found once the list is here.
        backend.GetStateList(list =>
        {
            states = list;
            Fill();
        });
    }

    protected override void Detach()
    {
        backend.ProfileEdited -= OnProfileEdited;
        backend.PictureUpdated -= OnPictureUpdated;
    }

    /// <summary>
    /// Reads the store at each access, so methods that need several values take one local copy
    /// first.
    /// </summary>
    private static UserProfileModel Profile => PreferenceManager.GetUserProfile() ?? new UserProfileModel();

    private void BuildPictures()
    {
        // The old widgets have to be destroyed before the list forgets them, or they would remain
        // in the grid beneath the new ones.
        foreach (var item in pictureItems)
            item.Destroy();
        pictureItems.Clear();
        ChosenPicture = null;
        var current = Profile.PPic;
        for (var i = 0; i < Pictures; i++)
        {
            var id = (i + 1).ToString(CultureInfo.InvariantCulture);
            var item = pictureGrid.Add(new Toggle("Picture" + id) { Color = Color.FromHex(0x120D33), CornerRadius = 60 });
            // Index 7 gives column 1 and row 1, so position (140, 140). A step of 140 for a size
            // of 124 leaves gaps of 16, and six columns take 5 * 140 + 124 = 824 of the grid's
            // 840.
            item.Place(new Vector2(0, 0), new Vector2(i % 6 * 140, i / 6 * 140), new Vector2(124, 124), Vector2.Zero);
            var ring = item.Add(new Image("On") { Color = Color.Transparent, CornerRadius = 62, OutlineColor = LobbyStyle.Gold, OutlineThickness = 8, RaycastTarget = false });
            ring.StretchToParent(-6, -6, -6, -6);
            item.Graphic = ring;
            var picture = item.Add(new Image("Picture") { PreserveAspect = true, RaycastTarget = false });
            picture.Texture = LobbyWidgets.Picture(this, ApplicationManager.GetDefaultUserImagePath(id + ".png", null));
            picture.StretchToParent(8, 8, 8, 8);
            // Set silently and before the handler is attached, so showing the stored picture
            // neither plays a click nor counts as a choice. For id 7 the stored value has to be
            // "7.png" to be ticked.
            item.SetIsOnWithoutNotify(current == id + ".png");
            item.OnValueChanged += isOn => OnPicture(id, isOn);
            pictureItems.Add(item);
        }
    }

    private void OnPicture(string id, bool isOn)
    {
        if (!isOn)
            return;
        ClickSound();
        ChosenPicture = id;
        // Makes the toggles act as one group. The others are found by the name BuildPictures gave
        // them, so both places must build it alike, and they are cleared silently to keep this
        // handler from being called again for them.
        foreach (var other in pictureItems)
        {
            if (other.Name != "Picture" + id)
                other.SetIsOnWithoutNotify(false);
        }
    }

    private void Fill()
    {
        var profile = Profile;
        InputUserName.SetTextWithoutNotify(profile.UName ?? string.Empty);
        InputMobile.SetTextWithoutNotify(profile.MobNo ?? string.Empty);
        InputReferredBy.SetTextWithoutNotify(profile.ReferredBy ?? string.Empty);
        InputName.SetTextWithoutNotify(profile.Name ?? string.Empty);
        // An unknown id, or a list that has not arrived, shows the prompt text, which SaveCheck
        // treats as no state chosen.
        InputState.SetTextWithoutNotify(states.FirstOrDefault(s => s.Id == profile.StateId)?.Name ?? SELECT_STATE);
        // Once the profile is locked, the number and the referrer can be read but not changed.
        InputMobile.ReadOnly = profile.IsProfileLock;
        InputReferredBy.ReadOnly = profile.IsProfileLock;
        // Both ways out share this one condition. It is computed from the stored profile and not
        // from the fields, so typing a name does not unlock the dialog before a save has gone
        // through.
        var closable = profile.IsProfileLock && profile.StateId is { Length: > 0 } state && state != "0" && !string.IsNullOrEmpty(profile.Name);
        BtnBack.Interactable = closable;
        BtnOutside.Interactable = closable;
    }

    private void OnMobileChanged(string text)
    {
        // Removes spaces as they are typed, so "98 765" becomes "98765". Writing back just when
        // something changed ends the cycle: the assignment may trigger this handler again, but
        // then there is nothing left to remove.
        var cleaned = text.Replace(" ", string.Empty, StringComparison.Ordinal);
        if (cleaned != text)
            InputMobile.Text = cleaned;
    }

    private void OnUserNameChanged(string text)
    {
        var cleaned = RegistrationDialogController.CleanUserName(text);
        if (cleaned != text)
            InputUserName.Text = cleaned;
    }

    // An unfinished profile keeps the editor: neither the outside tap (which hides at once) nor back closes it.
    protected override void OnOutside()
    {
        if (CanClose)
            SetActive(false);
    }

    protected override void OnBack()
    {
        ClickSound();
        if (CanClose)
            HideDialog();
    }

    private void OnEditState()
    {
        ClickSound();
        // The list hands back an id, while the field holds a name; OnSave later goes from the name
        // back to the id.
        StateList?.InitDialog(id => InputState.Text = states.FirstOrDefault(s => s.Id == id)?.Name ?? SELECT_STATE);
    }

    private void OnUploadPicture()
    {
        ClickSound();
        // Only the encoded image goes to the server. The dialog reacts when PictureUpdated is
        // raised, not here.
        Gallery?.Init((_, base64) => backend.UploadPicture(base64));
    }

    // An uploaded picture replaces any built-in one ticked here; a finished profile closes as after a save.
    private void OnPictureUpdated(string _)
    {
        // Were the old choice kept, the next save would send it as PPic in place of the stored
        // picture.
        ChosenPicture = null;
        foreach (var item in pictureItems)
            item.SetIsOnWithoutNotify(false);
        if (SaveCheck() is null && CanClose)
            HideDialog();
    }

    private void OnProfileEdited(EditProfileResModel _)
    {
        // Has to come before the CanClose test, because Fill is what updates the flag that
        // CanClose reads.
        Fill();
        if (CanClose)
            HideDialog();
    }

    /// <summary>The three checks a save must pass, in order; the toast of the first that fails, or null.</summary>
    public string? SaveCheck()
    {
        if (InputMobile.Text.Trim().Length != 10)
            return MESSAGE_MOBILE;
        // The prompt doubles as the marker for "nothing chosen", so Fill, OnEditState and this
        // check must use the same constant.
        if (InputState.Text == SELECT_STATE)
            return MESSAGE_STATE;
        if (InputName.Text.Trim().Length == 0)
            return MESSAGE_NAME;
        return null;
    }

    private void OnSave()
    {
        ClickSound();
        if (SaveCheck() is { } failed)
        {
            Toast(failed);
            return;
        }
        var profile = Profile;
        var stateName = InputState.Text.Trim();
        // Also stops a save made before the list has arrived: there are then no matches, and the
        // count of 0 is refused.
        var matching = states.Where(s => s.Name == stateName).ToList();
        // The request needs exactly one state: a name the list does not hold once is not sent.
        if (matching.Count != 1)
        {
            Toast(MESSAGE_STATE);
            return;
        }
        // A blank field means "keep what is stored", so "  " sends the stored value and clearing a
        // field does not erase it on the server.
        static string? OrStored(string typed, string? stored) => typed.Trim().Length > 0 ? typed.Trim() : stored;
        // An unset ChosenPicture sends the stored picture again, so a save that touches other
        // fields leaves the picture alone.
        backend.EditProfile(new EditProfileReqModel
        {
            UserId = profile.UserId,
            MobNo = InputMobile.Text.Trim(),
            ReferredBy = OrStored(InputReferredBy.Text, profile.ReferredBy),
            UName = OrStored(InputUserName.Text, profile.UName),
            Name = OrStored(InputName.Text, profile.Name),
            StateId = matching[0].Id,
            CountryId = CountryId,
            PPic = ChosenPicture ?? profile.PPic,
        });
    }
}
