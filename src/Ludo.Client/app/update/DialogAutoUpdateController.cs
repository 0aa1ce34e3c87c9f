using System.Globalization;
using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Api;

namespace Ludo.Client.App;

/// <summary>
/// The in-app updater of the splash: downloads the announced build, shows how far it got, and once the build is
/// checked and unpacked restarts into it. A failure is said in the description; Update now tries again and Close
/// goes on with the current build.
/// </summary>
public sealed class DialogAutoUpdateController : View
{
    public const string CURRENT_VERSION = "Current Version: ";
    public const string DESCRIPTION = "Updating your app for better performance!";
    public const string PROGRESS_FORMAT = "Complete: {0} %";
    public const string INSTALLING = "Checking and installing the update...";
    public const string RESTARTING = "Update installed. Restarting...";
    public const string BUTTON_UPDATE_NOW = "Update now";
    public const string BUTTON_CLOSE = "Close";

    private readonly Image panel;
    private readonly Text txtVersion;
    private readonly Text txtDescription;
    private readonly Text txtProgress;
    private readonly Image progressFill;
    private readonly Button btnUpdateNow;
    private readonly Button btnClose;
    private readonly Button outsideArea;
    private UpdateModel? data;
    private UpdateRun? run;
    private Action? onClose;

    public DialogAutoUpdateController()
        : base("DialogAutoUpdate")
    {
        StretchToParent();
        // Taps beside the panel land here and do nothing: the updater is closed with its button only.
        outsideArea = Add(new Button("OutsideArea") { Color = DialogStyle.Overlay, PressedColor = DialogStyle.Overlay });
        outsideArea.StretchToParent();
        panel = DialogParts.Panel(this, 860);
        DialogParts.Title(panel).Content = ApplicationUpdateDialogController.TITLE;
        txtVersion = DialogParts.Line(panel, "TxtVersion", 180, 70, DialogStyle.Title);
        txtDescription = DialogParts.Message(panel, 260, 190);
        txtDescription.Name = "TxtDescription";
        var track = panel.Add(new Image("ProgressTrack") { Color = new Color(255, 255, 255, 40), CornerRadius = 16, RaycastTarget = false });
        track.Place(new Vector2(0.5f, 0), new Vector2(0, 480), new Vector2(DialogStyle.PanelWidth - 160, 36), new Vector2(0.5f, 0));
        progressFill = track.Add(new Image("ProgressBar") { Color = DialogStyle.PanelOutline, CornerRadius = 16, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        progressFill.StretchToParent();
        txtProgress = DialogParts.Line(panel, "TxtProgress", 530, 70, DialogStyle.Body);
        btnUpdateNow = DialogParts.Button(panel, "BtnUpdateNow", DialogStyle.Confirm, new Vector2(-215, -50), 380);
        DialogParts.SetLabel(btnUpdateNow, BUTTON_UPDATE_NOW);
        btnClose = DialogParts.Button(panel, "BtnClose", DialogStyle.Cancel, new Vector2(215, -50), 380);
        DialogParts.SetLabel(btnClose, BUTTON_CLOSE);
        SetActive(false);
    }

    public string VersionText => txtVersion.Content;

    public string DescriptionText => txtDescription.Content;

    public string ProgressText => txtProgress.Content;

    public float ProgressFill => progressFill.FillAmount;

    public bool IsUpdateNowEnabled => btnUpdateNow.Interactable;

    /// <summary>The download under way or last finished; null before the first.</summary>
    public UpdateRun? Run => run;

    /// <summary>"Complete: {0} %" of a progress from 0 to 1, the percentage rounded half to even.</summary>
    public static string FormatProgress(double progress) =>
        string.Format(CultureInfo.InvariantCulture, PROGRESS_FORMAT, Math.Round(progress * 100, MidpointRounding.ToEven));

    public void InitDialog(UpdateModel data) => InitDialog(data, null);

    /// <summary>As <see cref="InitDialog(UpdateModel)"/>; <paramref name="OnClose"/> runs when the player closes the updater.</summary>
    public void InitDialog(UpdateModel data, Action? OnClose)
    {
        Constant.IsNewUserClassic = true;
        Constant.IsNewUserTurbo = true;
        Constant.IsNewUserTimer = true;
        this.data = data;
        onClose = OnClose;
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop, null);
        txtVersion.Content = CURRENT_VERSION + DeviceInfo.AppVersion;
        ApplicationDialogManager.Instance?.HideLoader();
        StartDownload();
    }

    /// <summary>Hiding ends the download under way.</summary>
    public void HideDialog()
    {
        run?.Cancel();
        run = null;
        PanelAnimation.CloseAnimate(panel, AnimationStyle.Pop, () => SetActive(false));
    }

    /// <summary>
    /// The hand-over to the checked build unpacked in <paramref name="apkPath"/>: the game closes and that build starts
    /// in its place. True when the hand-over was asked for; false, with nothing changed, for a folder that holds no such build.
    /// </summary>
    public bool installApp(string apkPath)
    {
        if (BuildUpdater.Instance is not { } updater || InstalledBuilds.At(apkPath) is not { } build)
        {
            AppLog.Write(nameof(DialogAutoUpdateController), "no checked build to start in " + apkPath);
            return false;
        }
        updater.Restart(build);
        return true;
    }

    protected override void OnEnable()
    {
        btnUpdateNow.OnClick += OnUpdateNowClick;
        btnClose.OnClick += OnCloseClick;
    }

    protected override void OnDisable()
    {
        btnUpdateNow.OnClick -= OnUpdateNowClick;
        btnClose.OnClick -= OnCloseClick;
    }

    protected override void Update(float deltaTime)
    {
        if (run is not { } current)
            return;
        var progress = current.Progress;
        progressFill.FillAmount = (float)progress;
        txtProgress.Content = FormatProgress(progress);
        switch (current.State)
        {
            case UpdateRunState.Installing:
                txtDescription.Content = INSTALLING;
                break;
            case UpdateRunState.Installed when current.Build is { } build:
                run = null;
                progressFill.FillAmount = 1;
                txtProgress.Content = FormatProgress(1);
                txtDescription.Content = RESTARTING;
                installApp(build.Folder);
                break;
            case UpdateRunState.Failed:
                run = null;
                txtDescription.Content = current.Failure ?? UpdateRun.MESSAGE_DOWNLOAD_FAILED;
                btnUpdateNow.Interactable = true;
                break;
        }
    }

    private void StartDownload()
    {
        run?.Cancel();
        txtDescription.Content = DESCRIPTION;
        progressFill.FillAmount = 0;
        txtProgress.Content = FormatProgress(0);
        run = data is not null && BuildUpdater.Instance is { } updater ? updater.Start(data) : null;
        if (run is null)
            txtDescription.Content = UpdateRun.MESSAGE_DOWNLOAD_FAILED;
    }

    private void OnUpdateNowClick()
    {
        DialogParts.ClickSound();
        StartDownload();
        btnUpdateNow.Interactable = false;
    }

    private void OnCloseClick()
    {
        DialogParts.ClickSound();
        HideDialog();
        onClose?.Invoke();
    }
}
