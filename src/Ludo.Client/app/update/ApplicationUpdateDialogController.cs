using System.Numerics;
using Ludo.Engine.UI;
using Ludo.Wire.Api;

namespace Ludo.Client.App;

/// <summary>
/// "A newer version is available": on a phone its button opens the direct download address in the browser; on the
/// desktop it hands over to the in-app updater, which fetches and checks the build itself. Without a close button
/// when the update is forceful, so the old build cannot be kept.
/// </summary>
public sealed class ApplicationUpdateDialogController : View
{
    public const string TITLE = "Update";
    public const string MESSAGE = "A newer version of your app is available. Please Update!";
    public const string NEW_VERSION = "New Version: ";
    public const string BUTTON_UPDATE = "Update";

    private readonly Image panel;
    private readonly Text txtVersion;
    private readonly Button btnUpdate;
    private readonly Button btnClose;
    private UpdateModel? updateModel;
    private Action? onCancelUpdate;

    public ApplicationUpdateDialogController()
        : base("ApplicationUpdateDialog")
    {
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 700);
        DialogParts.Title(panel).Content = TITLE;
        DialogParts.Message(panel, 180, 200).Content = MESSAGE;
        txtVersion = DialogParts.Line(panel, "TxtVersion", 390, 70, DialogStyle.Title);
        btnUpdate = DialogParts.Button(panel, "BtnUpdate", DialogStyle.Confirm, new Vector2(0, -50), 420);
        DialogParts.SetLabel(btnUpdate, BUTTON_UPDATE);
        btnClose = DialogParts.CloseButton(panel);
        SetActive(false);
    }

    public string VersionText => txtVersion.Content;

    public bool IsCloseShown => btnClose.Active;

    /// <summary>Which platform's direct address the button opens; the desktop's (anything else) uses the in-app updater.</summary>
    public string Platform { get; set; } = DeviceInfo.Platform;

    /// <summary>Opens an address in the system browser (the splash gives its backend's).</summary>
    public Action<string?>? OpenUrl { get; set; }

    public void InitDialog(UpdateModel updateModel, Action? OnCancelUpdate)
    {
        this.updateModel = updateModel;
        onCancelUpdate = OnCancelUpdate;
        txtVersion.Content = NEW_VERSION + (updateModel.DesktopAppVersion ?? updateModel.UpdatedAndroidAppVersion ?? string.Empty);
        btnClose.SetActive(!updateModel.IsForcefulUpdate);
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop, null);
    }

    public void HideDialog() => PanelAnimation.CloseAnimate(panel, AnimationStyle.Pop, () => SetActive(false));

    protected override void OnEnable()
    {
        btnUpdate.OnClick += OnUpdateClick;
        btnClose.OnClick += OnCloseClick;
    }

    protected override void OnDisable()
    {
        btnUpdate.OnClick -= OnUpdateClick;
        btnClose.OnClick -= OnCloseClick;
    }

    private void OnUpdateClick()
    {
        DialogParts.ClickSound();
        if (updateModel is null)
            return;
        switch (Platform)
        {
            case SplashController.PLATFORM_ANDROID:
                Open(updateModel.AndroidAppLink);
                break;
            case SplashController.PLATFORM_IOS:
                Open(updateModel.IOSAppLink);
                break;
            default:
                // The updater shows in front and takes over; this dialog would only stand behind it.
                if (BuildUpdater.Instance is { } updater)
                {
                    HideDialog();
                    updater.RequestUpdate(updateModel);
                }
                break;
        }
    }

    private void Open(string? address)
    {
        if (OpenUrl is { } open)
            open(address);
        else
            AppLog.Write(nameof(ApplicationUpdateDialogController), "no browser to open " + address);
    }

    private void OnCloseClick()
    {
        DialogParts.ClickSound();
        HideDialog();
        onCancelUpdate?.Invoke();
    }
}
