/*
 * Covers the structured records behind PreferenceManager: profile, credentials, contact data, HUD
 * statistics and lists. Values go in through the static facade and come back as models, in the
 * round-trip test only after the store is reopened from its folder. Saving a profile also
 * refreshes the HUD record, and saving contact data announces an API address. Unusable text reads
 * as null for a profile, but as an empty object or list for the HUD and lists.
 */
using Ludo.Client.App;
using Ludo.Wire.Json;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.App;

public sealed partial class PreferenceManagerTests
{
    /// <summary>
    /// Uses distinctive, non-default values so that a field lost in storage shows up in the JSON
    /// comparison. Each call builds a new object, so a test can change its copy freely.
    /// </summary>
    private static UserProfileModel FullProfile() => new()
    {
        LoginId = "L1",
        Pin = "482913",
        PPic = "3.png",
        UName = "Ravi",
        UserId = "77",
        Guid = "g-1",
        Name = "Ravi K",
        MobNo = "9876543210",
        Email = "r@x.in",
        ReferredBy = "REF1",
        IsProfileLock = true,
        CountryId = "91",
        StateId = "12",
        Earnings = "1500",
        Coins = 250.75,
        GWon = "12",
        WinR = "40%",
        TwoPWin = "5",
        FourPWin = "7",
        PvtTblWin = "1",
        IsKYC = true,
        IsAdhaarKYC = true,
        userType = UserType.Registered,
        RefferCode = "MYCODE",
        UserToken = "tok-9",
        IsActive = true,
        IsStateBlocked = true,
        LobbyGames = new LobbyGames { Classic = 2, IsTournamentActive = true },
    };

    // Each stored record: written by the facade, read back after the store is reopened from its file.
    public static TheoryData<string> Records => new() { "profile", "empty profile", "credentials", "contact", "hud" };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_RoundTripThroughTheFile(string record)
    {
        object written;
        Func<object?> read;
        switch (record)
        {
            case "profile":
                written = FullProfile();
                PreferenceManager.SetUserProfile((UserProfileModel)written);
                read = PreferenceManager.GetUserProfile;
                break;
            // A profile holding only defaults must still come back as a record, not as an absent
            // one.
            case "empty profile":
                written = new UserProfileModel();
                PreferenceManager.SetUserProfile((UserProfileModel)written);
                read = PreferenceManager.GetUserProfile;
                break;
            case "credentials":
                written = new LoginReqModel { MobNo = "9876543210", LoginId = "L", Pin = "111111", DeviceId = "d", DeviceToken = null };
                PreferenceManager.SaveLoginCred((LoginReqModel)written);
                read = PreferenceManager.GetLoginCred;
                break;
            case "contact":
                written = new ContactModel { Email = "help@x.in", BaseUrl = "http://127.0.0.1:5000/", IsActive = true, BrandName = "Ludo Brisko", BetNotice = "Sure?" };
                // The setter takes JSON text while the getter returns a model, so the expected
                // value is serialized first.
                PreferenceManager.SetContactUsData(WireJson.Serialize(written));
                read = PreferenceManager.GetContactUsData;
                break;
            // The HUD record is not written directly: SetUserProfile derives it. These figures
            // repeat the statistics in FullProfile, so the two must be changed together.
            default:
                PreferenceManager.SetUserProfile(FullProfile());
                written = new HudDataModel { Earnings = "1500", GWon = "12", WinR = "40%", TwoPWin = "5", FourPWin = "7", PvtTblWin = "1" };
                read = PreferenceManager.GetHudData;
                break;
        }

        // Reopens the store on the same folder, so the read below depends on the file and not on
        // values held in memory.
        PreferenceManager.Initialize(folder.Path);

        // Written and read values are separate instances, so they are compared by content as JSON.
        Assert.Equal(WireJson.Serialize(written), WireJson.Serialize(read()));
    }

    [Fact]
    public void Profile_WithoutStatistics_StoresHudWithNulls()
    {
        PreferenceManager.SetUserProfile("{\"UserId\":\"5\",\"Earnings\":null,\"GWon\":null,\"WinR\":null,\"TwoPWin\":null,\"FourPWin\":null,\"PvtTblWin\":null}");
        var hud = PreferenceManager.GetHudData();
        Assert.Null(hud.Earnings);
        Assert.Null(hud.WinR);
        Assert.Equal("5", PreferenceManager.GetUserProfile()!.UserId);
    }

    /// <summary>
    /// Covers absent text, empty text, a JSON null, a truncated object and an array where an object
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"UserId\":")]
    [InlineData("[1,2]")]
    public void UnreadableProfile_ReadsAsNoRecord(string? text)
    {
        PreferenceManager.SetUserProfile(text);
        Assert.Null(PreferenceManager.GetUserProfile());
        // The HUD getter still returns an object, so its callers can read fields without a null
        // check.
        Assert.NotNull(PreferenceManager.GetHudData());
    }

    [Fact]
    public void UpdateUserProfile_WithOnlyPin_ChangesOnlyPin()
    {
        PreferenceManager.SetUserProfile(FullProfile());
        // A null argument or a blank name means "leave as it is", so only the PIN may change.
        PreferenceManager.UpdateUserProfile(Pin: "999999", UName: "  ", MobNo: null);

        var expected = FullProfile();
        expected.Pin = "999999";
        // Comparing the whole profile catches a change to a field the call did not mention.
        Assert.Equal(WireJson.Serialize(expected), WireJson.Serialize(PreferenceManager.GetUserProfile()));
    }

    [Fact]
    public void UpdateUserProfile_ParsesCoinsAndKyc_AndKeepsSpacesForMobile()
    {
        PreferenceManager.SetUserProfile(new UserProfileModel());
        // Coins and KYC arrive as text and are parsed, with letter case ignored for "TRUE". The
        // mobile number is an exception to the blank rule: a single space is stored.
        PreferenceManager.UpdateUserProfile(Coins: "12.5", IsKYC: "TRUE", MobNo: " ", WinR: "55%", IsProfileLock: true);

        var profile = PreferenceManager.GetUserProfile()!;
        Assert.Equal(12.5, profile.Coins);
        Assert.True(profile.IsKYC);
        Assert.Equal(" ", profile.MobNo);
        Assert.True(profile.IsProfileLock);
        // The win rate was passed only to the profile update, so reading it here shows that
        // updates reach the HUD record too.
        Assert.Equal("55%", PreferenceManager.GetHudData().WinR);

        // Text that cannot be parsed keeps the earlier values, 12.5 and true, and the omitted lock
        // flag keeps its value as well.
        PreferenceManager.UpdateUserProfile(Coins: "lots", IsKYC: "maybe");
        profile = PreferenceManager.GetUserProfile()!;
        Assert.Equal(12.5, profile.Coins);
        Assert.True(profile.IsKYC);
        Assert.True(profile.IsProfileLock);
    }

    [Fact]
    public void Credentials_SavedAsNoRecord_ReadAsNone_AndResetClearsProfileToo()
    {
        PreferenceManager.SaveLoginCred(new LoginReqModel { Pin = "1" });
        // Saving null removes the credentials stored just before.
        PreferenceManager.SaveLoginCred(null);
        Assert.Null(PreferenceManager.GetLoginCred());

        PreferenceManager.SaveLoginCred(new LoginReqModel { Pin = "1" });
        PreferenceManager.SetUserProfile(FullProfile());
        // Clears the login credentials as well as the profile.
        PreferenceManager.ResetUserProfile();
        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Null(PreferenceManager.GetUserProfile());
    }

    [Fact]
    public void ContactData_PointsTheHubAtItsApi_AndIsEmptyWhenAbsent()
    {
        // With nothing stored, the getter returns an empty model, so reading a property does not
        // throw.
        Assert.Null(PreferenceManager.GetContactUsData().BrandName);
        var told = new List<string>();
        void Listen(string address) => told.Add(address);
        // The event is static, so the listener is detached in the finally block; otherwise it
        // would outlive this test and collect addresses announced by others.
        PreferenceManager.OnApiBaseAddressChanged += Listen;
        try
        {
            PreferenceManager.SetContactUsData("{\"BaseUrl\":\"http://127.0.0.1:5000/\",\"BrandName\":\"Brisko\"}");
            // Unreadable text must neither announce an address nor replace the contact data
            // already stored.
            PreferenceManager.SetContactUsData("not json");
        }
        finally
        {
            PreferenceManager.OnApiBaseAddressChanged -= Listen;
        }
        Assert.Equal(["http://127.0.0.1:5000/api/method"], told);
        Assert.Equal("Brisko", PreferenceManager.GetContactUsData().BrandName);
    }

    /// <summary>
    /// Rules and banners are stored as raw text and parsed on reading, so bad text appears as an
    /// empty list only then.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("not json", 0)]
    [InlineData("[{\"Id\":1},{\"Id\":2}]", 2)]
    public void Lists_ReadEmptyWhenNothingUsableIsStored(string text, int count)
    {
        PreferenceManager.SetGameRules(text);
        PreferenceManager.SetBannerData(text);
        Assert.Equal(count, PreferenceManager.GetGameRules<Dictionary<string, int>>().Count);
        Assert.Equal(count, PreferenceManager.GetBannerList<Dictionary<string, int>>().Count);
    }
}
