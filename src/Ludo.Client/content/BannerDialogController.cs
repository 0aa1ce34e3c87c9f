using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

#pragma warning disable IDE1006 // the design's names

/// <summary>
/// The banner carousel over the lobby: one page per banner in the server's order, turning by itself every few seconds
/// when there is more than one. A tap on a page opens its address in the system browser.
/// </summary>
public sealed class BannerDialogController : ContentDialog
{
    public const string AdvanceTimer = "NextBanner";

    /// <summary>Seconds each page shows before the next.</summary>
    public const float PageSeconds = 4;

    private readonly IContentServices services;
    private readonly View pageHost;
    private readonly Text txtPageNumber;
    private readonly List<Button> pages = [];
    private readonly Dictionary<Button, Action> taps = [];
    public int index = 1;

    public BannerDialogController(IContentServices services)
        : base("BannerDialog", 1000)
    {
        this.services = services;
        TxtTitle.Content = "Offers";
        pageHost = Panel.Add(new View("Pages") { ClipChildren = true });
        pageHost.StretchToParent(30, 170, 30, 110);
        txtPageNumber = LobbyWidgets.Label(Panel, "TxtPageNumber", string.Empty, 36, LobbyStyle.TextDim, TextAlign.Center);
        txtPageNumber.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 60), new Vector2(0.5f, 1));
    }

    public IReadOnlyList<Button> Pages => pages;

    /// <summary>The page showing now (0-based).</summary>
    public int Current { get; private set; }

    /// <summary>Whether the pages turn by themselves.</summary>
    public bool AutoAdvance { get; private set; }

    public void OnInit(List<BannerDataModel> banners)
    {
        index = 1;
        var wasActive = Active;
        if (wasActive)
            Unbind();
        foreach (var page in pages)
            page.Destroy();
        pages.Clear();
        taps.Clear();
        if (banners.Count == 0)
        {
            SetActive(false);
            return;
        }
        AutoAdvance = banners.Count > 1;
        foreach (var banner in banners)
        {
            var page = pageHost.Add(new Button("Page " + index.ToString(CultureInfo.InvariantCulture)) { Color = Color.FromHex(0x120D33), CornerRadius = 30 });
            page.StretchToParent();
            page.SetSiblingIndex(index);
            var image = page.Add(new Image("Image") { PreserveAspect = true, RaycastTarget = false });
            image.StretchToParent(10, 10, 10, 10);
            var header = LobbyWidgets.Label(page, "Header", string.Empty, 40, Color.White, TextAlign.Center);
            header.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 60), new Vector2(0.5f, 0));
            var loading = LobbyWidgets.Label(page, "Loading", "Loading...", 40, LobbyStyle.TextDim, TextAlign.Center);
            loading.StretchToParent();
            var url = banner.Url;
            taps[page] = () => services.OpenUrl(url);
            pages.Add(page);
            var img = banner.Img;
            // The picture comes once the page exists; a failed download leaves "Loading..." showing.
            if (ApplicationManager.Instance is { } app && !Extensions.IsNullOrEmpty(img))
                app.GetImageFromURL(img, image, () => loading.SetActive(image.Texture is null));
            // A built-in picture is there at once, with no download to complete.
            if (image.Texture is not null)
                loading.SetActive(false);
            index++;
        }
        Show(0);
        if (wasActive)
            Bind();
        SlideIn();
    }

    protected override void Bind()
    {
        foreach (var (page, tap) in taps)
            Wiring.Button(page, tap, click: false);
        if (AutoAdvance)
            (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.InvokeRepeating(this, AdvanceTimer, PageSeconds, PageSeconds, Next);
    }

    protected override void Unbind()
    {
        (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.CancelInvoke(this, AdvanceTimer);
    }

    /// <summary>The next page, round to the first after the last.</summary>
    public void Next()
    {
        if (pages.Count > 0)
            Show((Current + 1) % pages.Count);
    }

    private void Show(int page)
    {
        Current = page;
        for (var i = 0; i < pages.Count; i++)
            pages[i].SetActive(i == page);
        txtPageNumber.Content = pages.Count > 1 ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page + 1, pages.Count) : string.Empty;
    }
}
