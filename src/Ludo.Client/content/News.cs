using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

#pragma warning disable IDE1006 // the design's names

/// <summary>
/// The headline ticker of the lobby, shop and withdrawal screens: the server's headlines run right to left, the
/// first one first, then random picks, one behind the other. Put it into any strip of a screen; it starts by itself.
/// </summary>
public sealed class News : View
{
    public const string AskTimer = "GetHeadlines";
    public const string FirstItemTimer = "FirstHeadline";
    public const double AskDelay = 2;
    public const double FirstItemDelay = 1;

    private readonly IContentServices services;
    private readonly View lane;

    public H_TYPE Type;

    /// <summary>In hundredths of a second: the default 1500 carries a headline across the ticker's width in 15 s.</summary>
    public float itemDuration = 1500;
    public string[] fillerItems = [];
    public float width;
    public float pixelsPerSecond;
    public NewsItem? currentNewsItem;

    /// <summary>Chooses the later headlines; cosmetic, so not the game's random source.</summary>
    public Random Chance { get; set; } = Random.Shared;

    public News(H_TYPE type, IContentServices services)
        : base("News" + type)
    {
        Type = type;
        this.services = services;
        StretchToParent();
        BlocksRaycasts = false;
        Add(new Image("Band") { Color = Color.FromHex(0x0B0826, 200), CornerRadius = 28, RaycastTarget = false }).StretchToParent();
        lane = Add(new View("Lane") { ClipChildren = true, BlocksRaycasts = false });
        lane.StretchToParent(20, 0, 20, 0);
    }

    public IEnumerable<NewsItem> Items => lane.Children.OfType<NewsItem>();

    /// <summary>A ticker for <paramref name="type"/>'s screen on the app's RPC client, for any screen to put in its strip.</summary>
    public static News OnRpc(H_TYPE type) => new(type, new RpcContentServices(_ => false));

    private Scheduler? Scheduler => (Host ?? GameHost.Current)?.Scheduler;

    protected override void OnEnable()
    {
        if (Type is H_TYPE.LOBBY or H_TYPE.SHOP or H_TYPE.WITHDRAW)
            Scheduler?.Invoke(this, AskTimer, AskDelay, () => services.GetHeadlines(Type, OnHeadlines));
    }

    protected override void OnDisable() => Scheduler?.CancelInvoke(this);

    public void OnHeadlines(List<HeadlinesDataModel> headlines)
    {
        // A screen shown again asks again: the new answer starts over rather than running beside the old one.
        foreach (var item in Items.ToList())
            item.Destroy();
        currentNewsItem = null;
        fillerItems = [.. headlines.Select(h => h.Headlines ?? string.Empty)];
        width = lane.Size.X;
        pixelsPerSecond = width / (itemDuration / 100);
        if (fillerItems.Length > 0)
            Scheduler?.Invoke(this, FirstItemTimer, FirstItemDelay, () => CreateItem(fillerItems[0]));
    }

    protected override void Update(float deltaTime)
    {
        if (currentNewsItem is not { } newest || newest.IsDestroyed || fillerItems.Length == 0)
            return;
        if (newest.Offset < -newest.width)
            CreateItem(fillerItems[Chance.Next(fillerItems.Length)]);
    }

    private void CreateItem(string headline)
    {
        var item = lane.Add(new NewsItem(headline + " | ", pixelsPerSecond, width));
        currentNewsItem = item;
    }
}

/// <summary>One moving headline; <see cref="Offset"/> is its left edge measured from the ticker's right edge.</summary>
public sealed class NewsItem : View
{
    private readonly Text text;
    private readonly float laneWidth;

    public float width;
    public float pixelsPerSecond;

    public NewsItem(string content, float pixelsPerSecond, float laneWidth)
        : base("NewsItem")
    {
        this.pixelsPerSecond = pixelsPerSecond;
        this.laneWidth = laneWidth;
        BlocksRaycasts = false;
        text = LobbyWidgets.Label(this, "Text", content, 36, LobbyStyle.Gold);
        text.RaycastTarget = false;
        text.StretchToParent();
        width = Math.Max(1, text.PreferredSize.X);
        Place(new Vector2(0, 0.5f), new Vector2(laneWidth, 0), new Vector2(width, 50), new Vector2(0, 0.5f));
    }

    public string Content => text.Content;

    // Measured again once on screen, where the real font is known.
    protected override void OnEnable()
    {
        width = Math.Max(1, text.PreferredSize.X);
        SizeDelta = new Vector2(width, 50);
    }

    public float Offset => AnchoredPosition.X - laneWidth;

    protected override void Update(float deltaTime)
    {
        AnchoredPosition = AnchoredPosition with { X = AnchoredPosition.X - pixelsPerSecond * deltaTime };
        if (Offset <= -(laneWidth + width))
            Destroy();
    }
}
