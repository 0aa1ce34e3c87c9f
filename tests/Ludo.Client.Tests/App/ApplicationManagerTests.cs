/*
 * Tests the application manager together with its static helpers for device id, colours, image
 * paths and format checks. The manager, its events and the preferences are reached through
 * statics, so the constructor shuts down any earlier manager and installs a new preference store
 * before it creates one, and Dispose shuts it down again. xUnit builds a new instance of the class
 * for each test, so each one starts from that state. The event tests subscribe first, then call
 * the manager's callbacks directly, as the engine would.
 */
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Rules;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.App;

public sealed class ApplicationManagerTests : IDisposable
{
    private readonly NoVibrator vibrator = new();
    private readonly ApplicationManager manager;

    public ApplicationManagerTests()
    {
        ApplicationManager.Shutdown();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        manager = ApplicationManager.Create(vibrator);
    }

    public void Dispose() => ApplicationManager.Shutdown();

    [Fact]
    public void Foreground_IsRaisedOnlyWhenResumingOnline()
    {
        var raised = 0;
        ApplicationManager.OnApplicationForground += () => raised++;

        // Pausing raises nothing, the first resume raises once, and the resume after going offline
        // is ignored, which gives one in total.
        manager.OnApplicationPause(true);
        manager.OnApplicationPause(false);
        ApplicationManager.SetOfflineMode(true);
        manager.OnApplicationPause(false);

        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData(Constant.SCENE_SPLASH, 0.7f, 0)]
    [InlineData(Constant.SCENE_LOBBY, 0f, 0)]
    [InlineData(Constant.SCENE_LOBBY, 0.7f, 1)]
    [InlineData(Constant.SCENE_GAME, 0.55f, 1)]
    public void SceneChange_RaisesTheStoredScale_ExceptOnSplashOrZero(string scene, float storedRatio, int expectedRaises)
    {
        // The ratio is stored first because the scene callback reads it from the preferences.
        PreferenceManager.SetScaleRatio(storedRatio);
        var seen = new List<float>();
        ApplicationManager.OnSceneChanged += seen.Add;

        manager.OnActiveSceneChanged(scene);

        Assert.Equal(expectedRaises, seen.Count);
        // Assert.All passes on an empty list, so the count above is what checks the cases that
        // expect no raise.
        Assert.All(seen, f => Assert.Equal(storedRatio, f));
    }

    [Fact]
    public void OfflineMode_IsPassedToTheConnectionLayer()
    {
        var told = new List<bool>();
        ApplicationManager.OnOfflineModeChanged += told.Add;
        ApplicationManager.SetOfflineMode(true);
        ApplicationManager.SetOfflineMode(false);
        Assert.Equal([true, false], told);
        Assert.False(ApplicationManager.IsOfflineMode);
    }

    [Fact]
    public void DeviceId_IsStable_AndSurvivesAStoreWipe()
    {
        var first = ApplicationManager.GetDeviceId();
        Assert.Equal(first, ApplicationManager.GetDeviceId());
        // The id must come back after the store is emptied, so it cannot depend on the stored copy
        // alone.
        PreferenceManager.DeleteAll();
        Assert.Equal(first, ApplicationManager.GetDeviceId());

        // A stored value that does not have the form of an id must not be handed out, even though
        // it sits under the right key.
        PreferenceManager.Store.SetString(ApplicationManager.PK_DEVICE_ID, "../tampered");
        Assert.NotEqual("../tampered", ApplicationManager.GetDeviceId());
    }

    [Fact]
    public void Vibrate_FollowsTheStoredSetting()
    {
        // In a new store vibration is off, so this first call must not reach the vibrator; only
        // the call after enabling is counted.
        manager.Vibrate();
        PreferenceManager.SetVibrationStatus(EnableStatus.ENABLE);
        manager.Vibrate();
        Assert.Equal(1, vibrator.Count);
    }

    [Fact]
    public void RupeeSymbol_IsTheIndianCurrencySign()
    {
        // Asking for the symbol also switches the current culture to en-IN, as the second
        // assertion shows. The old culture is put back so that later formatting on this thread is
        // not affected.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            Assert.Equal("\u20B9", ApplicationManager.GetRupeeSymbol());
            Assert.Equal("en-IN", System.Globalization.CultureInfo.CurrentCulture.Name);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Enum casts accept any number, so values outside the four colours can arrive: 4 and -1 give a
    /// transparent colour and 7 gives a null path, without an exception.
    /// </summary>
    [Fact]
    public void PawnColoursAndPictures_OutsideTheFourGiveNothing()
    {
        Assert.Equal(Color.FromHex(0xBC1419), ApplicationManager.GetColor(PinColor.red));
        Assert.Equal(Color.FromHex(0x0F95E4), ApplicationManager.GetColor(PinColor.blue));
        Assert.Equal(Color.Transparent, ApplicationManager.GetColor((PinColor)4));
        Assert.Equal(Color.Transparent, ApplicationManager.GetColor((PinColor)(-1)));
        Assert.Equal("GamePlay/pawn_yellow", ApplicationManager.GetPawnSpritePath(PinColor.yellow));
        Assert.Null(ApplicationManager.GetPawnSpritePath((PinColor)7));
    }

    /// <summary>
    /// A name wins over the URL and loses its extension, so "12.png" gives "default/User/12". The
    /// URL is used only when the name is empty. Two spaces are not empty and stay in the path, and
    /// with neither value the bare folder is returned.
    /// </summary>
    [Theory]
    [InlineData(null, null, "default/User/")]
    [InlineData("  ", "", "default/User/  ")]
    [InlineData("", "https://cdn/p.jpg", "https://cdn/p.jpg")]
    [InlineData("12.png", "https://cdn/p.jpg", "default/User/12")]
    [InlineData("7", null, "default/User/7")]
    public void DefaultUserImagePath(string? name, string? url, string expected) =>
        Assert.Equal(expected, ApplicationManager.GetDefaultUserImagePath(name, url));

    /// <summary>
    /// A full URL is returned whole, extension included, while a bare file name loses ".png" and
    /// gets the flag folder in front.
    /// </summary>
    [Theory]
    [InlineData(null, "Flags/default_country")]
    [InlineData("in.png", "Flags/in")]
    [InlineData("https://x/in.png", "https://x/in.png")]
    public void CountryFlagPath(string? name, string expected) =>
        Assert.Equal(expected, ApplicationManager.GetCountryFlagPath(name));

    /// <summary>
    /// The PAN check ignores case but must match the whole text, so extra letters around a good
    /// number fail. The Aadhaar check needs the spaces between the groups of four and refuses a
    /// leading 1. A UPI id needs a bank part after the @ and may hold no space.
    /// </summary>
    [Theory]
    [InlineData("upi", "name.1@okbank", true)]
    [InlineData("upi", "NAME-x@Bank.in", true)]
    [InlineData("upi", "name@", false)]
    [InlineData("upi", "na me@bank", false)]
    [InlineData("pan", "ABCDE1234F", true)]
    [InlineData("pan", "abcde1234f", true)]
    [InlineData("pan", "XXABCDE1234FYY", false)]
    [InlineData("pan", "ABCDE12345", false)]
    [InlineData("aadhaar", "2345 6789 0123", true)]
    [InlineData("aadhaar", "1345 6789 0123", false)]
    [InlineData("aadhaar", "234567890123", false)]
    public void FormatChecks(string kind, string value, bool expected)
    {
        // The last arm takes any other kind, so a misspelt kind in a new row would be tested as an
        // Aadhaar number.
        var actual = kind switch
        {
            "upi" => ApplicationManager.IsValidUpi(value),
            "pan" => ApplicationManager.IsValidPanNo(value),
            _ => ApplicationManager.isValidAadhaarNumber(value),
        };
        Assert.Equal(expected, actual);
    }
}
