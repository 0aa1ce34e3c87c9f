/*
 * Shows one emoji picture and plays its frames on the host's scheduler. Play loads the frames if
 * needed, restarts the Animate coroutine and keeps the caller's callback, which Finish runs at the
 * end. Without a host there is no scheduler, so the callback runs at once and nothing is animated.
 */
using System.Collections;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>One thrown emoji: its still icon while it flies, then its frames played a few times over.</summary>
public sealed class EmojiItem : View
{
    public const float Side = 120;

    public Emoji type;
    public readonly Image ImgIcon;
    /// <summary>
    /// An entry is null where EmojiArt.Load found no picture.
    /// </summary>
    public readonly List<ITexture?> frames = [];
    public int passCount = 3;
    public float frameDelay = 0.02f;
    private Action? onComplete;
    private Coroutine? playing;

    public EmojiItem()
        : base("EmojiItem")
    {
        SizeDelta = new System.Numerics.Vector2(Side);
        BlocksRaycasts = false;
        ImgIcon = Add(new Image("ImgIcon") { PreserveAspect = true, RaycastTarget = false });
        ImgIcon.StretchToParent();
    }

    public Emoji Type => type;

    /// <summary>How many frames the last <see cref="Play"/> has shown (tests follow the animation through it).</summary>
    public int FramesShown { get; private set; }

    public bool IsPlaying => playing?.IsRunning == true;

    public void SetEmojiSprites(Emoji value)
    {
        type = value;
        frames.Clear();
        foreach (var path in EmojiArt.FramePaths(value))
            frames.Add(EmojiArt.Load(path));
        ImgIcon.Texture = frames.Count > 0 ? frames[0] : null;
    }

    public void Play(Emoji emojiType, Action? OnComplete)
    {
        AppLog.Write(nameof(EmojiItem), "Play emoji");
        // The count is checked too, because type starts at the enum's zero value and could match
        // before anything was loaded.
        if (type != emojiType || frames.Count == 0)
            SetEmojiSprites(emojiType);
        onComplete = OnComplete;
        FramesShown = 0;
        var host = (Host ?? GameHost.Current);
        if (host is null)
        {
            Finish();
            return;
        }
        // Stops a run still going, so that two coroutines never change the icon in turn.
        host.Scheduler.StopCoroutine(playing);
        playing = host.Scheduler.StartCoroutine(this, Animate());
    }

    /// <summary>
    /// With the default values this shows 3 x 6 = 18 frames, and its waits add up to 0.05 + 18 x
    /// 0.02 = 0.41 seconds.
    /// </summary>
    private IEnumerator Animate()
    {
        yield return new WaitForSeconds(0.05);
        for (int pass = 0; pass < passCount; pass++)
        {
            foreach (var frame in frames)
            {
                ImgIcon.Texture = frame;
                FramesShown++;
                yield return new WaitForSeconds(frameDelay);
            }
        }
        Finish();
    }

    private void Finish()
    {
        // The field is cleared before the call, so a callback that starts Play again keeps the new
        // callback it sets.
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }
}
