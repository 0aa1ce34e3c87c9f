/*
 * Checks stored preferences: defaults on first start, round trips through the file, and what
 * absent keys read as. The manager is static, so the constructor points it at a fresh folder and
 * Dispose points it elsewhere before that folder is deleted. Calling Initialize again on the same
 * folder plays the part of a restart: what is read afterwards has to come from the file.
 */
using Ludo.Client.App;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.App;

public sealed partial class PreferenceManagerTests : IDisposable
{
    private readonly TempFolder folder = new();

    public PreferenceManagerTests() => PreferenceManager.Initialize(folder.Path);

    public void Dispose()
    {
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        folder.Dispose();
    }

    [Fact]
    public void FirstStartDefaults_AreWrittenOnce_AndNeverOverwriteLaterChoices()
    {
        // Audio reads false while nothing is stored, so the true two lines later can only come
        // from the defaults.
        Assert.False(PreferenceManager.GetAudioStatus());
        PreferenceManager.InitDefaultSetting();
        Assert.True(PreferenceManager.GetAudioStatus());
        Assert.False(PreferenceManager.GetVibrationStatus());
        Assert.True(PreferenceManager.GetChatStatus());
        Assert.True(PreferenceManager.GetDefaultSetting());

        // Both choices are the opposite of the defaults, so a second writing of the defaults after
        // the restart would be noticed.
        PreferenceManager.SetAudioStatus(EnableStatus.DISABLE);
        PreferenceManager.SetVibrationStatus(EnableStatus.ENABLE);
        PreferenceManager.Initialize(folder.Path);
        PreferenceManager.InitDefaultSetting();

        Assert.False(PreferenceManager.GetAudioStatus());
        Assert.True(PreferenceManager.GetVibrationStatus());
    }

    [Fact]
    public void SimpleKeys_RoundTripThroughTheFile()
    {
        PreferenceManager.SetUserToken("tok");
        PreferenceManager.SetScaleRatio(0.68f);
        PreferenceManager.SetFcmToken("fcm");
        PreferenceManager.SetLocationStatus(true);
        PreferenceManager.SetTournamentId("T-9");
        PreferenceManager.SetGiftList("[{\"Id\":1}]");
        PreferenceManager.SetTableInfo("{\"GameMode\":\"TURBO\"}");
        PreferenceManager.SetPlayersGameData("[]");

        PreferenceManager.Initialize(folder.Path);

        Assert.Equal("tok", PreferenceManager.GetUserToken());
        // The comparison has no tolerance: the float must come back from the file exactly as it
        // was set.
        Assert.Equal(0.68f, PreferenceManager.GetScaleRatio());
        Assert.Equal("fcm", PreferenceManager.GetFcmToken());
        Assert.True(PreferenceManager.GetLocationStatus());
        Assert.Equal("T-9", PreferenceManager.GetTournamentId());
        Assert.Equal("[{\"Id\":1}]", PreferenceManager.GetGiftList());
        Assert.Equal("{\"GameMode\":\"TURBO\"}", PreferenceManager.GetTableInfo());
        Assert.Equal("[]", PreferenceManager.GetPlayersGameData());

        PreferenceManager.ResetTournamentId();
        PreferenceManager.ClearGiftList();
        PreferenceManager.SetLocationStatus(false);
        // Resetting the tournament id gives null, as if it had not been set, while a cleared gift
        // list reads as an empty string. Callers have to test for the right one.
        Assert.Null(PreferenceManager.GetTournamentId());
        Assert.Equal(string.Empty, PreferenceManager.GetGiftList());
        Assert.False(PreferenceManager.GetLocationStatus());
    }

    [Fact]
    public void AbsentKeys_ReadTheirDefaults()
    {
        Assert.Equal(string.Empty, PreferenceManager.GetUserToken());
        Assert.Equal(0f, PreferenceManager.GetScaleRatio());
        Assert.Null(PreferenceManager.GetTournamentId());
        Assert.False(PreferenceManager.GetLocationStatus());
        Assert.False(PreferenceManager.GetDefaultSetting());
    }
}
