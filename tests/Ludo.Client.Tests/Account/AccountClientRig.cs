/*
 * Sets up and tears down a client shell for account tests. The constructor clears static state,
 * wires the scripted backend into AccountScenes, registers the scenes and starts the shell on a
 * blank scene. A test then calls Open to reach a scene, scripts Backend, drives the screen with
 * Press and reads the result through the accessors. Because the shell, preferences and flags are
 * static, rigs must not overlap, and each one needs disposing.
 */
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Client.Tests.App;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.UI;

namespace Ludo.Client.Tests.Account;

/// <summary>
/// The shell on a headless host with the splash and login scenes on a scripted backend. "_Lobby" is an empty scene
/// here, so arriving there is all a test sees of it.
/// </summary>
public sealed class AccountClientRig : IDisposable
{
    private const string Blank = "_Blank";
    private readonly TempFolder folder = new();

    public AccountClientRig(IExternalSignInProvider? signIn = null)
    {
        // Statics outlive a test, so leftovers are cleared before anything new is built, even if
        // an earlier rig was never disposed.
        ClientShell.Stop();
        ExternalSignInManager.Shutdown();
        Constant.ResetFlags();
        Harness = new HeadlessHarness();
        Harness.Backend.AudioDevice.IsAvailable = false;
        // The factory hands out the rig's own instance, so what a test scripts or counts on
        // Backend is what the scenes use. It is set before the shell starts.
        AccountScenes.BackendFactory = _ => Backend;
        AccountScenes.Register(Harness.Host, signIn);
        Harness.Host.Scenes.Register(Constant.SCENE_LOBBY, () => new DelegateScene(_ => { }));
        Harness.Host.Scenes.Register(Blank, () => new DelegateScene(_ => { }));
        ClientShell.Start(Harness.Host, new ShellOptions
        {
            DataFolder = folder.Path,
            LanguageFolder = Path.Combine(AppContext.BaseDirectory, "lang"),
            FirstScene = Blank,
        });
        // Waits at most ten seconds for the sounds, so a stalled start fails with a message
        // instead of hanging the run.
        Assert.True(AudioManager.instance!.Ready.Wait(TimeSpan.FromSeconds(10)), "sounds not synthesised");
        Harness.StepFrames();
    }

    public HeadlessHarness Harness { get; }

    public FakeAccountBackend Backend { get; } = new();

    public string Scene => Harness.Host.Scenes.ActiveSceneName ?? string.Empty;

    public ApplicationDialogManager Dialogs => ApplicationDialogManager.Instance!;

    /// <summary>
    /// Looks at the last toast only: if that one is destroyed the result is null, even when an
    /// earlier toast is still alive.
    /// </summary>
    public string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault() is { IsDestroyed: false } toast ? toast.Message : null;

    /// <summary>
    /// Throws with the current scene's name when another scene is active, which makes a wrong
    /// navigation easy to spot.
    /// </summary>
    public LoginScene LoginScene => Harness.Host.Scenes.ActiveScene as LoginScene ?? throw new InvalidOperationException("not on the login scene: " + Scene);

    public LoginDialogController Login => LoginScene.Login!;

    public OtpLoginVerificationDialogController Otp => LoginScene.OtpDialog!;

    public ForgotPasswordDialogController Forgot => LoginScene.ForgotPasswordDialog!;

    public SplashController Splash => (Harness.Host.Scenes.ActiveScene as SplashScene)?.Controller ?? throw new InvalidOperationException("not on the splash: " + Scene);

    public void Open(string scene)
    {
        Harness.Host.Scenes.LoadScene(scene);
        // Steps two frames after the load so the scene can settle before the test reads it.
        Harness.StepFrames(2);
    }

    public void Press(Button button)
    {
        // Click is called directly, so this check stops a test from pressing a button that is
        // hidden or disabled.
        Assert.True(button.ActiveInHierarchy && button.Interactable, button.Name + " is not pressable");
        button.Click();
        Harness.StepFrames(2);
    }

    /// <summary>The action button of the information dialog, once it shows.</summary>
    public void PressInfoButton()
    {
        Harness.StepFrames(30);
        var button = (Button)Dialogs.InfoDialog.FindDeep("BtnAction")!;
        Press(button);
    }

    public void Dispose()
    {
        // The shell stops before the harness it runs on is disposed. The static preference store
        // is then replaced and the temporary folder goes last, once the shell that was given it
        // has stopped.
        ClientShell.Stop();
        ExternalSignInManager.Shutdown();
        AccountScenes.BackendFactory = null;
        Harness.Dispose();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        Constant.ResetFlags();
        folder.Dispose();
    }
}
