/*
 * Checks that changing scenes cleans up all the work the old scene started, while persistent views
 * keep theirs. LobbyScene starts endless or long-running work under several owners, and its
 * counters reveal anything that outlives it. WithScenes registers that lobby and a plain game
 * scene, and returns lists that fill up as scenes are created and loaded.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class SceneTests
{
    private sealed class LobbyScene : Scene
    {
        public int Ticks;
        public bool Unloaded;
        public Image? Banner;
        public readonly object Controller = new();

        protected override void OnLoad()
        {
            Banner = Root.Add(new Image("Banner"));
            var button = Root.Add(new Button("Play"));
            button.OnClick += () => Host.Scenes.LoadScene("_Game");
            // The four pieces of work below hang on different owners: the scene itself, a view, a
            // tracked plain object and a tween's target. Unloading has to reach each of them.
            Host.Scheduler.InvokeRepeating(this, "count", 1, 15, () => Ticks++);
            Host.Scheduler.StartCoroutine(Banner, Blink());
            // Track ties a plain object to the scene, so that its timers go when the scene does.
            // Adding 100 makes a call that slips through unmistakable.
            Host.Scheduler.Invoke(Track(Controller), "late", 5, () => Ticks += 100);
            Banner.FadeTo(0, 10).SetLoops(-1, LoopType.Yoyo);
        }

        private IEnumerator Blink()
        {
            // Never ends by itself, so it stops only if the unload stops it.
            while (true)
            {
                Ticks++;
                yield return new WaitForSeconds(0.5);
            }
        }

        protected override void OnUnload() => Unloaded = true;
    }

    private static HeadlessHarness WithScenes(out List<LobbyScene> lobbies, out List<string> loaded)
    {
        var h = new HeadlessHarness();
        // Lambdas cannot capture out parameters, so they fill these locals, and the out parameters
        // refer to the same lists.
        var made = new List<LobbyScene>();
        var names = new List<string>();
        h.Host.Scenes.Register("_Lobby", () =>
        {
            var s = new LobbyScene();
            made.Add(s);
            return s;
        });
        h.Host.Scenes.Register("_Game", () => new DelegateScene(s => s.Root.Add(new Text("Title", "Game"))));
        h.Host.Scenes.SceneLoaded += names.Add;
        lobbies = made;
        loaded = names;
        return h;
    }

    [Fact]
    public void Loading_a_scene_unloads_the_old_one_with_its_timers_sequences_and_tweens()
    {
        using var h = WithScenes(out var lobbies, out var loaded);
        h.LoadScene("_Lobby");
        var lobby = lobbies.Single();
        h.Step(1.2);
        // Blink ticks at about 0, 0.5 and 1.0 seconds and the repeating timer at 1, so at least 3
        // are certain whatever the frame rounding.
        Assert.True(lobby.Ticks >= 3);
        // The repeating timer and the late call, due at 5 seconds, are both still pending.
        Assert.True(h.Host.Scheduler.TimerCount >= 2);

        h.LoadScene("_Game");
        int frozen = lobby.Ticks;
        // Twenty seconds go past both the late call's due time and the timer's next turn at 16, so
        // either would change Ticks if it had survived.
        h.Step(20);
        Assert.Equal(frozen, lobby.Ticks);
        Assert.True(lobby.Unloaded);
        Assert.True(lobby.Banner!.IsDestroyed);
        Assert.Equal(0, h.Host.Scheduler.TimerCount);
        Assert.Equal(0, h.Host.Scheduler.CoroutineCount);
        Assert.Equal(0, h.Host.Tweens.Count);
        Assert.Equal("_Game", h.Host.Scenes.ActiveSceneName);
        Assert.Equal(["_Lobby", "_Game"], loaded);
        Assert.True(h.IsTextShown("Game"));
    }

    [Fact]
    public void A_click_handler_can_switch_scenes_and_persistent_views_survive()
    {
        using var h = WithScenes(out _, out _);
        var toast = new Text("Toast", "Saved");
        h.Host.PersistentLayer.Add(toast);
        var persistentTimer = 0;
        // Owned by the toast, which sits in the persistent layer, so this timer must go on ticking
        // after the switch.
        h.Host.Scheduler.InvokeRepeating(toast, "tick", 0.1, 0.1, () => persistentTimer++);
        h.LoadScene("_Lobby");
        h.Get<Button>("Play").Size = new Vector2(300, 300);
        h.Click("Play");
        Assert.Equal("_Game", h.Host.Scenes.ActiveSceneName);
        Assert.Null(h.Find("Play"));
        Assert.False(toast.IsDestroyed);
        int before = persistentTimer;
        h.Step(1);
        Assert.True(persistentTimer > before);
        Assert.True(h.IsTextShown("Saved"));
    }

    [Fact]
    public void Disposing_the_host_unloads_the_active_scene()
    {
        // Not declared with using, because disposal is the action under test and has to happen
        // before the assertions.
        var h = WithScenes(out var lobbies, out _);
        h.Host.Scenes.LoadScene("_Lobby");
        h.StepFrames();
        h.Dispose();
        Assert.True(lobbies.Single().Unloaded);
        Assert.Null(h.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void Unknown_scene_names_change_nothing()
    {
        using var h = WithScenes(out _, out var loaded);
        h.LoadScene("_Lobby");
        h.Host.Scenes.LoadScene("_Nowhere");
        h.StepFrames();
        Assert.Equal("_Lobby", h.Host.Scenes.ActiveSceneName);
        // The single entry shows that no load was announced for the unknown name and that the
        // lobby was not loaded again.
        Assert.Single(loaded);
    }
}
