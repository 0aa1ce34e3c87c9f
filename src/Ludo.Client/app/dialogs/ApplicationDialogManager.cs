using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>
/// Owns the shared dialogs on the layer that survives scene changes, so any screen can show them.
/// Toasts sit in their own layer above every dialog.
/// </summary>
public sealed class ApplicationDialogManager
{
    private readonly GameHost host;
    private readonly IDisposable backKeyWatch;

    private ApplicationDialogManager(GameHost host)
    {
        this.host = host;
        Root = new View("ApplicationDialogManager");
        host.Scenes.DontDestroyOnLoad(Root);
        Root.StretchToParent();
        DataLoaderDialog = Root.Add(new DataLoaderDialogController());
        LoaderDialog = Root.Add(new LoaderDialogController());
        InfoDialog = Root.Add(new InfoDialogController());
        ConfirmationDialog = Root.Add(new ConfirmationDialogController());
        ExitGameDialog = Root.Add(new ExitGameDialogController(host.Quit));
        ApplicationUpdateDialog = Root.Add(new ApplicationUpdateDialogController());
        ToastLayer = Root.Add(new View("Toasts") { BlocksRaycasts = false });
        ToastLayer.StretchToParent();
        backKeyWatch = host.Scheduler.AddUpdate(this, _ => CheckBackKey());
    }

    public static ApplicationDialogManager? Instance { get => ClientHost.Current.Dialogs; private set => ClientHost.Current.Dialogs = value; }

    public View Root { get; }

    public LoaderDialogController LoaderDialog { get; }

    public DataLoaderDialogController DataLoaderDialog { get; }

    public InfoDialogController InfoDialog { get; }

    public ConfirmationDialogController ConfirmationDialog { get; }

    public ExitGameDialogController ExitGameDialog { get; }

    public ApplicationUpdateDialogController ApplicationUpdateDialog { get; }

    /// <summary>Parent of the live toast; always the top-most child of <see cref="Root"/>.</summary>
    public View ToastLayer { get; }

    public static ApplicationDialogManager Create(GameHost host) => Instance ??= new ApplicationDialogManager(host);

    public static void Shutdown()
    {
        if (Instance == null)
            return;
        Instance.backKeyWatch.Dispose();
        Instance.Root.Destroy();
        Instance = null;
    }

    public void ShowLoader(string? Message)
    {
        LoaderDialog.Show(Message);
        Front(LoaderDialog);
    }

    public void HideLoader() => LoaderDialog.Hide();

    public void ShowDataLoader()
    {
        DataLoaderDialog.Show();
        Front(DataLoaderDialog);
    }

    public void HideDataLoader() => DataLoaderDialog.Hide();

    public void ShowInfoDialog(string? DialogTital, string? Message, string? ButtonAction, Action? OnClickActionButton, ITexture? Icon = null, bool IsShowOkBtn = true)
    {
        InfoDialog.Show(DialogTital, Message, ButtonAction, OnClickActionButton, Icon, IsShowOkBtn);
        Front(InfoDialog);
    }

    public void HideInfoDialog() => InfoDialog.Hide();

    public void ShowConfirmationDialog(string? DialogTitle, string? Message, string? BtnConfirmName, string? BtnCancelName,
        Action? OnConfirmClick, Action? OnCancelClick, TextAlign alignment = TextAlign.Center)
    {
        ConfirmationDialog.Show(DialogTitle, Message, BtnConfirmName, BtnCancelName, OnConfirmClick, OnCancelClick, alignment);
        Front(ConfirmationDialog);
    }

    public void HideConfirmationDialog() => ConfirmationDialog.Hide();

    public void ShowExitGameDialog()
    {
        ExitGameDialog.InitDialog();
        Front(ExitGameDialog);
    }

    public void HideExitGameDialog() => ExitGameDialog.HideDialog();

    public void ShowUpdateDialog(Ludo.Wire.Api.UpdateModel updateModel, Action? OnCancelUpdate)
    {
        ApplicationUpdateDialog.InitDialog(updateModel, OnCancelUpdate);
        Front(ApplicationUpdateDialog);
    }

    /// <summary>Brings the manager above the scene's own persistent views and <paramref name="dialog"/> above its siblings; toasts stay on top.</summary>
    private void Front(View dialog)
    {
        Root.SetAsLastSibling();
        dialog.SetAsLastSibling();
        ToastLayer.SetAsLastSibling();
    }

    // The platform back key (Escape on the desktop) goes back out of the dialog on top, as its back button does;
    // with none open it offers to leave. A game handles the key itself.
    private void CheckBackKey()
    {
        if (!host.Input.KeysPressed.Contains(Key.Escape) || host.Scenes.ActiveSceneName == Constant.SCENE_GAME)
            return;
        if (TopLobbyDialog() is { } dialog)
        {
            if (dialog.BtnBack.ActiveInHierarchy && dialog.BtnBack.Interactable)
                dialog.BtnBack.Click();
            return;
        }
        ShowExitGameDialog();
    }

    // Views draw in tree order, so the last open dialog met is the one on top.
    private Ludo.Client.Lobby.LobbyDialog? TopLobbyDialog()
    {
        Ludo.Client.Lobby.LobbyDialog? top = null;
        foreach (var dialog in host.Canvas.Descendants<Ludo.Client.Lobby.LobbyDialog>())
        {
            if (dialog.ActiveInHierarchy)
                top = dialog;
        }
        return top;
    }
}
