/*
 * Lets tests play the server behind the content dialogs: requests are recorded in lists, and the
 * callbacks that came with them are kept for the test to invoke. ContentRig builds the lobby rig
 * first and then installs a static factory, so Services stays null until that factory is called.
 * Disposing clears the factory before the lobby rig is taken down.
 */
using Ludo.Client.Content;
using Ludo.Client.Tests.Lobby;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Content;

/// <summary>The content requests as a scripted server sees them; answers are given by the test.</summary>
public sealed class FakeContentServices(Func<string?, bool> openUrl) : IContentServices
{
    public List<GameWinType> HistoryAsked { get; } = [];
    public Action<List<GameDetails>>? HistoryCallback { get; private set; }
    public List<(string? UserId, string? GiftId)> Claims { get; } = [];
    public List<H_TYPE> HeadlinesAsked { get; } = [];
    public Action<List<HeadlinesDataModel>>? HeadlinesCallback { get; private set; }
    public List<string?> ProfilesAsked { get; } = [];

    public void GetGameWinDetails(GameWinType winType, Action<List<GameDetails>> callback)
    {
        HistoryAsked.Add(winType);
        // Only the latest callback is kept, so a second request before the answer replaces the
        // first one.
        HistoryCallback = callback;
    }

    public void ClaimGift(string? userId, string? giftId) => Claims.Add((userId, giftId));

    public void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>> callback)
    {
        HeadlinesAsked.Add(type);
        HeadlinesCallback = callback;
    }

    public void RefreshProfile(string? userId) => ProfilesAsked.Add(userId);

    /// <summary>False makes the browser refuse every address (none installed).</summary>
    public bool BrowserWorks { get; set; } = true;

    /// <summary>
    /// The opener passed in runs first, so an address still reaches it when BrowserWorks is false;
    /// only the result changes.
    /// </summary>
    public bool OpenUrl(string? address) => openUrl(address) && BrowserWorks;
}

/// <summary>The lobby rig with the content dialogs on scripted content services.</summary>
public sealed class ContentRig : IDisposable
{
    public ContentRig()
    {
        Lobby = new LobbyRig(audio: true);
        // Each factory call replaces Services, so a reference taken before the dialogs are built
        // again points at the old fake.
        ContentDialogs.ServicesFactory = open => Services = new FakeContentServices(open);
    }

    public LobbyRig Lobby { get; }

    public FakeContentServices Services { get; private set; } = null!;

    public ContentDialogs Dialogs => ContentDialogs.Current!;

    public ContentRig Open(Ludo.Wire.Models.UserProfileModel? profile = null, bool fun = false)
    {
        Lobby.Open(profile, fun);
        return this;
    }

    public void Dispose()
    {
        ContentDialogs.ServicesFactory = null;
        Lobby.Dispose();
    }
}
