/*
 * Animates one place in the matchmaking panel, from the spinning avatars to the settled player and
 * the coins of the entry fee. Reset, which SetActive also calls, starts StartSearching on an
 * active slot; that moves one of two images to the centre and, on completion, sends it on and
 * calls itself for the other image. The loop goes on while IsEnableSearching and Active hold.
 * SetPlayerInfo ends it through SetIsSearching and StopSearching, which bring the current image to
 * rest with the player's picture.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// One matchmaking slot: while searching, avatar pictures pass through the frame like a slot machine, a new one at
/// the centre every 0.3 s; a player's arrival stops the spin on their picture and name.
/// </summary>
public sealed class SearchingPlayer : View
{
    public const float SlotSize = 220f;
    public const float PassTime = 0.3f;
    public const float StopTime = 0.4f;
    public const int SpinAvatars = 11;
    public const string AvatarFolder = "default/User/";
    public const string Unknown = "???";

    /// <summary>The slot's own size: the frame and the name under it.</summary>
    public static readonly Vector2 Extent = new(SlotSize + 60, SlotSize + 80);

    public readonly List<Image> images = [];
    /// <summary>
    /// Above, centre and below, as y grows downwards: an image enters from entry 0, passes entry 1
    /// and leaves towards entry 2, and the frame's clipping hides it at both ends.
    /// </summary>
    public readonly Vector2[] Positions = [new(0, -SlotSize), Vector2.Zero, new(0, SlotSize)];
    public readonly Text TxtName;
    public readonly List<Image> Coins = [];
    public readonly View Frame;

    public bool IsEnableSearching;
    public bool IsActive;
    public string? PicUrl;

    private readonly List<string> avatars = [];
    private float coinDelay;
    private int frameIndex;
    /// <summary>
    /// After the eleventh avatar this is 11, one past the end, until StartSearching wraps it to 0,
    /// which is why CurrentAvatar caps it.
    /// </summary>
    private int avatarIndex;

    public SearchingPlayer(int index)
        : base("SearchingPlayer_" + index)
    {
        Frame = Add(new Image("Frame") { Color = Color.FromHex(0x0B1440), CornerRadius = SlotSize / 2, OutlineColor = Color.FromHex(0xF5B82E), OutlineThickness = 6 });
        Frame.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(SlotSize), new Vector2(0.5f, 0));
        Frame.ClipChildren = true;
        for (int i = 0; i < 2; i++)
        {
            var image = Frame.Add(new Image("Image_" + i) { CornerRadius = SlotSize / 2 - 10, RaycastTarget = false });
            image.Place(new Vector2(0.5f), Positions[i == 0 ? 1 : 0], new Vector2(SlotSize - 20));
            images.Add(image);
        }

        TxtName = Add(new Text("TxtName", Unknown) { FontSize = 36, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        TxtName.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(SlotSize + 60, 60), new Vector2(0.5f, 1));
        for (int i = 0; i < 4; i++)
        {
            var coin = Add(new Image("Coin_" + i) { Color = Color.FromHex(0xFFD23F), CornerRadius = 18, OutlineColor = Color.FromHex(0xB8860B), OutlineThickness = 3, RaycastTarget = false });
            coin.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(36));
            coin.Active = false;
            Coins.Add(coin);
        }
    }

    /// <summary>The avatar currently at the centre of the spin, as its picture name.</summary>
    public string? CurrentAvatar => avatars.Count == 0 ? null : avatars[Math.Min(avatarIndex, avatars.Count - 1)];

    public new void SetActive(bool value)
    {
        Active = value;
        IsActive = value;
        // The avatars must be loaded and Active set before Reset, because Reset starts the spin at
        // once on an active slot.
        if (value)
            LoadAvatars();
        Reset();
    }

    public void SetIsSearching(bool value)
    {
        IsEnableSearching = value;
        if (value)
            StartSearching();
        else
            StopSearching(images[frameIndex]);
    }

    public void Reset()
    {
        foreach (var image in images)
            image.KillTweens();
        TxtName.Content = Unknown;
        frameIndex = 0;
        avatarIndex = 0;
        coinDelay = 0;
        // The first image already stands at the centre, so its first move covers no distance and
        // just holds the first avatar there for 0.3 s.
        images[0].AnchoredPosition = Positions[1];
        images[1].AnchoredPosition = Positions[0];
        IsEnableSearching = true;
        if (Active)
            StartSearching();
    }

    public void StartSearching()
    {
        if (!IsEnableSearching || !ActiveOrPending)
            return;
        if (avatarIndex > SpinAvatars - 1)
            avatarIndex = 0;
        var frame = images[frameIndex];
        frame.Texture = avatars.Count == 0 ? null : BoardArt.Load(AvatarFolder + avatars[avatarIndex % avatars.Count]);
        frame.Active = true;
        // Both legs take PassTime, so one image leaves the centre while the other enters, and two
        // images are enough. The callbacks hold on to their own frame, since frameIndex has moved
        // on before the second leg ends.
        frame.MoveTo(Positions[1], PassTime).SetEase(Ease.Linear).OnComplete(() =>
        {
            frame.MoveTo(Positions[2], PassTime).SetEase(Ease.Linear).OnComplete(() => frame.AnchoredPosition = Positions[0]);
            frameIndex = (frameIndex + 1) % images.Count;
            avatarIndex++;
            if (IsEnableSearching)
                StartSearching();
        });
    }

    public void SetPlayerInfo(string? Name, string? PicUrl)
    {
        AppLog.Write(nameof(SearchingPlayer), "Reset Searching Animation");
        // Set directly and not through SetActive, which would start the spin again. PicUrl must be
        // stored before SetIsSearching(false), as StopSearching reads it.
        Active = true;
        IsActive = true;
        TxtName.Content = (Name ?? "").ToShortner(10);
        this.PicUrl = PicUrl;
        SetIsSearching(false);
    }

    public void StopSearching(Image frame)
    {
        // A value of seven characters or more is an address; a shorter one names a built-in avatar.
        string source = PicUrl is { Length: >= 7 } ? PicUrl : ApplicationManager.GetDefaultUserImagePath(string.IsNullOrEmpty(PicUrl) ? "1" : PicUrl, null);
        AppLog.Write(nameof(SearchingPlayer), "StopSearching:::::Pic:::" + source);
        // Running moves are killed first, or they would go on shifting the images after they have
        // been put in place below.
        foreach (var image in images)
            image.KillTweens();
        foreach (var image in images)
        {
            if (image != frame)
                image.AnchoredPosition = Positions[0];
        }

        frame.Active = true;
        // The last avatar of the spin stays in view for these 0.4 s, and the player's picture
        // replaces it once the frame is at rest. The source was fixed when the method was called,
        // so a later change to PicUrl does not alter it.
        frame.MoveTo(Positions[1], StopTime).OnComplete(() =>
        {
            if (ApplicationManager.Instance is { } app && source.StartsWith("http", StringComparison.OrdinalIgnoreCase))
                app.GetImageFromURL(source, frame);
            else
                frame.Texture = BoardArt.Load(source);
            foreach (var image in images)
                image.KillTweens();
        });
    }

    /// <summary>The entry fee flies as coins to the box; each coin starts 0.05 s after the one before.</summary>
    public void CollectBetAnim(Vector2 desination)
    {
        for (int i = 0; i < Coins.Count; i++)
        {
            var coin = Coins[i];
            coin.KillTweens();
            // This is the middle of the frame: the slot is 300 high with its centre at 150, while
            // the frame's centre lies at 110.
            coin.AnchoredPosition = new Vector2(0, -40);
            coin.Active = true;
            // A coin is placed relative to its slot, so the slot's own position is subtracted.
            // From a slot at (-260, -40) to a box at (0, 260), coin 0 flies to (260, 300), and
            // each later coin ends 2.2 higher.
            var local = desination - AnchoredPosition + new Vector2(0, -0.01f * i * SlotSize);
            coin.MoveTo(local, 0.7f).SetDelay(coinDelay).SetEase(Ease.InOutQuad).OnComplete(() => coin.Active = false);
            // Counted from 0, the delays are 0, 0.05, 0.1 and 0.15 s, so the last coin lands after
            // 0.85 s, well within the panel's 2 s wait.
            coinDelay += 0.05f;
        }
    }

    /// <summary>A slot about to be shown may start its spin before the frame that shows it.</summary>
    private bool ActiveOrPending => Active;

    private void LoadAvatars()
    {
        if (avatars.Count > 0)
            return;
        for (int i = 1; i <= SpinAvatars; i++)
            avatars.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
