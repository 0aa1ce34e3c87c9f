using System.Diagnostics;
using System.Numerics;
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Client.Table;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.EndToEnd.Tests.Journey;

/// <summary>
/// The whole game client without a window, started the way the desktop starts it (connection, RPC client, scenes,
/// shell, splash first) on a fresh data folder, against a loopback server. The test drives it as a player does: taps
/// views found by name or by the text on them and types into fields. The virtual clock follows real time, because the
/// server on the other side runs on it.
/// </summary>
internal sealed class JourneyClient : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-journey-" + Guid.NewGuid().ToString("N"));
    private readonly ServerManager manager;
    private readonly RpcController rpc;
    private readonly APIController api;
    private double lastFrame;

    public JourneyClient(LoopbackServer server)
    {
        ClientShell.Stop();
        ExternalSignInManager.Shutdown();
        Constant.ResetFlags();
        Directory.CreateDirectory(folder);
        Harness = new HeadlessHarness();
        Harness.Backend.AudioDevice.IsAvailable = false;
        var host = Harness.Host;
        var settings = new ConnectionSettings
        {
            BrandName = "Ludo Brisko",
            serverAddress = "127.0.0.1:" + server.Handle.Port,
            IsAllowHttp = true,
            APIBaseURL = server.Address + "api/method",
            APIKey = server.Options.APIKey,
            GameServerKey = server.Options.GameServerKey,
        };
        manager = ServerManager.Create(host, settings);
        rpc = RpcController.Create(host, manager, new HttpFormPoster());
        api = APIController.Create(manager, new DialogRpcUi(host));
        GameScene.Register(host.Scenes);
        AccountScenes.Register(host);
        ClientShell.Start(host, new ShellOptions { DataFolder = folder, FirstScene = Constant.SCENE_SPLASH });
    }

    public HeadlessHarness Harness { get; }

    public string Scene => Harness.Host.Scenes.ActiveSceneName ?? string.Empty;

    public LobbyController? Lobby => (Harness.Host.Scenes.ActiveScene as LobbyScene)?.Controller;

    public LGameController? Table => (Harness.Host.Scenes.ActiveScene as GameScene)?.Table;

    public string? Toast => ApplicationManager.Instance?.ToastObjectList.LastOrDefault() is { IsDestroyed: false } toast ? toast.Message : null;

    public int DiceTaps { get; private set; }

    public int PawnTaps { get; private set; }

    /// <summary>One frame; the virtual clock moves on by the real time since the last one, at most a tenth of a second.</summary>
    public void Frame()
    {
        double now = clock.Elapsed.TotalSeconds;
        Harness.Clock.Advance(Math.Clamp(now - lastFrame, 0, 0.1));
        lastFrame = now;
        Harness.Host.RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass. A table on
    /// the device needs no server, so <paramref name="fast"/> runs its frames back to back, ahead of real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30, bool play = false, bool fast = false)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            if (fast)
                Harness.StepFrames();
            else
                Frame();
            if (play)
                PlayOnce();
            if (condition())
                return true;
            if (!fast)
                Thread.Sleep(5);
        }

        return condition();
    }

    /// <summary>Waits until the view at <paramref name="path"/> is shown and can take a tap, then taps it.</summary>
    public void Tap(string path, double seconds = 30)
    {
        Reveal(path);
        Assert.True(RunUntil(() => Steady(Harness.Find(path)) && Pressable(Harness.Find(path)), seconds), $"'{path}' never became tappable on {Scene}: {Why(Harness.Find(path))}; toast: {Toast}");
        Harness.ClickAt(OpenPoint(Harness.Get(path))!.Value);
        Frame();
    }

    /// <summary>A player scrolls a list to bring a tile below its fold into view before tapping it.</summary>
    private void Reveal(string path)
    {
        for (var wheel = 0; wheel < 40 && Harness.Find(path) is { } view && Enclosing(view) is { } scroll && !Inside(view.WorldRect, scroll.WorldRect); wheel++)
        {
            Harness.Wheel(scroll.WorldCenter, view.WorldRect.Y > scroll.WorldRect.Y ? -1 : 1);
            Frame();
        }
    }

    private static ScrollView? Enclosing(View view)
    {
        for (var parent = view.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent is ScrollView scroll)
                return scroll;
        }
        return null;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.Y >= outer.Y - 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>Whether a shown button carries <paramref name="text"/> now.</summary>
    public bool HasButtonWithText(string text) => ButtonWithText(text) is not null;

    /// <summary>Waits until a shown button carries <paramref name="text"/>, then taps it.</summary>
    public void TapText(string text, double seconds = 30)
    {
        Button? found = null;
        Assert.True(RunUntil(() => (found = ButtonWithText(text)) is not null && Steady(found), seconds), $"no button \"{text}\" on {Scene}; toast: {Toast}");
        Harness.ClickAt(OpenPoint(found!)!.Value);
        Frame();
    }

    /// <summary>Taps the field at <paramref name="path"/> and types <paramref name="text"/> into it.</summary>
    public void TypeInto(string path, string text)
    {
        Tap(path);
        var field = Harness.Get<InputField>(path);
        Assert.True(field.IsFocused, $"'{path}' did not take the focus");
        Harness.Type(text);
        Frame();
        Assert.Equal(text, field.Text);
    }

    public bool IsShown(string path) => Harness.Find(path) is { } view && Harness.IsVisible(view);

    /// <summary>
    /// Completes the profile where the lobby asks for it (outside fun mode, a new account has no display name or
    /// state): a display name, the first state of the list, save; the editor closes once the server locks it.
    /// </summary>
    public void CompleteProfileIfAsked()
    {
        const string editor = "ProfileModificationDialogController";
        if (!RunUntil(() => IsShown(editor + "/Panel/BtnSave"), 3))
            return;
        TypeInto(editor + "/Panel/InputName", "Journey Player");
        Tap(editor + "/Panel/BtnEditState");
        Assert.True(RunUntil(() => Harness.Find("CountryDialogController/Panel/List") is { } list && list.FindDeep("Label") is not null, 30), "no state list arrived");
        var first = (Button)Harness.Find("CountryDialogController/Panel/List")!.FindDeep("Item1")!;
        Harness.ClickAt(OpenPoint(first)!.Value);
        Frame();
        Tap("CountryDialogController/Panel/BtnConfirm");
        Tap(editor + "/Panel/BtnSave");
        Assert.True(RunUntil(() => !IsShown(editor + "/Panel/BtnSave"), 30), "the profile editor stayed open; toast: " + Toast);
    }

    /// <summary>Ticks the terms and age boxes of the login screen where it shows them (outside fun mode), as a player must.</summary>
    public void AgreeToTermsIfAsked()
    {
        foreach (var box in new[] { "LoginDialogController/Panel/CheckGroup/ToggleTerms", "LoginDialogController/Panel/CheckGroup/ToggleAge" })
        {
            if (IsShown(box) && !Harness.Get<Toggle>(box).IsOn)
                Tap(box);
        }
    }

    /// <summary>Taps the own dice when it may be tapped, or else the lowest offered own pawn once no pawn walks.</summary>
    public void PlayOnce()
    {
        if (Table?.GetMePlayer() is not { } me)
            return;
        if (me.diceController.IsInteractable && !me.diceController.IsRolling && me.diceController.ActiveInHierarchy)
        {
            DiceTaps++;
            Harness.ClickAt(me.diceController.WorldCenter);
            return;
        }

        if (me.Pawns.Where(p => p.IsEnable && !p.IsMoving).OrderBy(p => p.ID).FirstOrDefault() is { } pawn && !Table.Pawns.Any(p => p.IsMoving))
        {
            PawnTaps++;
            Harness.ClickAt(pawn.LocalToWorld(pawn.LocalRect.Center with { Y = pawn.LocalRect.Y + pawn.LocalRect.Height * 0.35f }));
        }
    }

    private View? watched;
    private RectF watchedRect;

    // Press and release come a frame apart; a button still sliding or popping in would take the press but not the release.
    private bool Steady(View? view)
    {
        if (view is null)
            return false;
        var rect = view.WorldRect;
        var same = ReferenceEquals(view, watched) && rect == watchedRect;
        watched = view;
        watchedRect = rect;
        return same;
    }

    private string Why(View? view) => view is null ? "no such view"
        : $"visible {Harness.IsVisible(view)}, rect {view.WorldRect}, on top {Harness.Host.Events.HitTest(view.WorldCenter)?.Path ?? "nothing"}";

    private bool Pressable(View? view) => view is not null && Harness.IsVisible(view) && view switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        InputField f => f.Interactable,
        _ => true,
    } && !Covered(view);

    // A tap lands on the top-most view under the pointer; a loader or dialog over the target would swallow it.
    private bool Covered(View view) => OpenPoint(view) is null;

    /// <summary>A point of the view's visible part where a tap reaches it, as a player taps what shows of a half-hidden tile.</summary>
    private Vector2? OpenPoint(View view)
    {
        var rect = view.WorldRect;
        var canvas = Harness.Backend.CanvasSize;
        foreach (var (fx, fy) in Samples)
        {
            var point = new Vector2(rect.X + rect.Width * fx, rect.Y + rect.Height * fy);
            if (point.X < 0 || point.Y < 0 || point.X >= canvas.X || point.Y >= canvas.Y)
                continue;
            for (var top = Harness.Host.Events.HitTest(point); top is not null; top = top.Parent)
            {
                if (top == view)
                    return point;
            }
        }

        return null;
    }

    private static readonly (float, float)[] Samples =
        [(0.5f, 0.5f), (0.5f, 0.3f), (0.5f, 0.15f), (0.3f, 0.3f), (0.7f, 0.3f), (0.5f, 0.7f), (0.3f, 0.7f), (0.7f, 0.7f), (0.5f, 0.85f)];

    private Button? ButtonWithText(string text) =>
        Harness.Host.Canvas.Descendants<Button>()
            .Where(b => Harness.IsVisible(b) && b.Interactable && !Covered(b))
            .FirstOrDefault(b => b.Descendants<Text>().Any(t => t.ActiveInHierarchy && t.Content == text));

    public void Dispose()
    {
        if (Table is { } table)
            table.OnScreenLeft();
        manager.SetIsOfflineMode = true;
        RunUntil(() => manager.ConnectionState is ConnectionStates.Closed or ConnectionStates.Initial, 5);
        api.Deactivate();
        rpc.Deactivate();
        RpcController.ResetStaticEvents();
        manager.Deactivate();
        ClientShell.Stop();
        ExternalSignInManager.Shutdown();
        Harness.Dispose();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        Constant.ResetFlags();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
