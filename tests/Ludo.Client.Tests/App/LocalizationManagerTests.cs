/*
 * Covers reading language files, looking up texts by key and refreshing on-screen texts when the
 * language changes. The first class builds its own manager from a list of files for each test. The
 * second goes through the shared static manager, because a key-marked text is not handed one and
 * has to find it there; that manager is therefore shut down before and after each test.
 */
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class LocalizationManagerTests
{
    internal static readonly string English = Path.Combine(AppContext.BaseDirectory, "lang", "English.xml");
    internal static readonly string Hindi = Path.Combine(AppContext.BaseDirectory, "App", "TestHindi.xml");

    /// <summary>
    /// There is no fallback between languages: a key present only in the other file gives
    /// Undefined, just as an unknown key does.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.ENGLISH, "warning", "Warning")]
    [InlineData(LanguageCode.ENGLISH, "internet_error", "Please check internet connection!")]
    [InlineData(LanguageCode.HINDI, "warning", "चेतावनी")]
    [InlineData(LanguageCode.HINDI, "test_only_hindi", "केवल")]
    [InlineData(LanguageCode.ENGLISH, "test_only_hindi", LocalizationManager.Undefined)]
    [InlineData(LanguageCode.HINDI, "internet_error", LocalizationManager.Undefined)]
    [InlineData(LanguageCode.ENGLISH, "no_such_key", LocalizationManager.Undefined)]
    public void GetText_ReadsTheCurrentLanguageOnly(LanguageCode language, string key, string expected)
    {
        var localiser = new LocalizationManager([English, Hindi], (int)language);
        Assert.Equal(expected, localiser.GetText(key));
    }

    [Fact]
    public void ChangeLanguage_SwitchesTextsAndTellsListeners()
    {
        var localiser = new LocalizationManager([English, Hindi]);
        var refreshed = 0;
        localiser.OnLanguageChanged += () => refreshed++;

        localiser.ChangeLanguage((int)LanguageCode.HINDI);

        Assert.Equal("चेतावनी", localiser.GetText("warning"));
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void BrokenOrHostileFiles_AreSkipped()
    {
        // Three files fail in different ways: an unclosed element, a document type with an
        // external entity, and a wrong root element. All carry the key "warning", so one accepted
        // by mistake could show in the language count or the text.
        using var folder = new TempFolder();
        var broken = Path.Combine(folder.Path, "broken.xml");
        File.WriteAllText(broken, "<Language ID=\"0\" LANG=\"x\"><Text key=\"warning\">unclosed");
        var entity = Path.Combine(folder.Path, "entity.xml");
        File.WriteAllText(entity, "<!DOCTYPE Language [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Language ID=\"0\" LANG=\"x\"><Text key=\"warning\">&e;</Text></Language>");
        var wrongRoot = Path.Combine(folder.Path, "root.xml");
        File.WriteAllText(wrongRoot, "<Strings ID=\"0\"><Text key=\"warning\">x</Text></Strings>");

        // The good file comes last, after a missing one too, so a failure must not stop the files
        // behind it from loading.
        var localiser = new LocalizationManager([broken, entity, wrongRoot, Path.Combine(folder.Path, "missing.xml"), English]);

        Assert.Single(localiser.Languages);
        Assert.Equal("Warning", localiser.GetText("warning"));
    }
}

public sealed class LocalizationUITextTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LocalizationManager localiser;

    public LocalizationUITextTests()
    {
        File.Copy(LocalizationManagerTests.English, Path.Combine(folder.Path, "English.xml"));
        File.Copy(LocalizationManagerTests.Hindi, Path.Combine(folder.Path, "Hindi.xml"));
        // Any manager already present is dropped first, so the one the texts find is the one made
        // from this folder.
        LocalizationManager.Shutdown();
        localiser = LocalizationManager.Create(folder.Path);
    }

    public void Dispose()
    {
        LocalizationManager.Shutdown();
        folder.Dispose();
    }

    [Fact]
    public void KeyMarkedText_RefreshesWhenShown_AndOnLanguageChangeWhileShown()
    {
        var text = new LocalizationUIText("Warning", "warning");
        Assert.Equal("Warning", text.Content);

        localiser.ChangeLanguage((int)LanguageCode.HINDI);
        Assert.Equal("चेतावनी", text.Content);

        // A hidden text ignores the change and keeps its Hindi content; it looks its key up again
        // only when it is shown.
        text.SetActive(false);
        localiser.ChangeLanguage((int)LanguageCode.ENGLISH);
        Assert.Equal("चेतावनी", text.Content);
        text.SetActive(true);
        Assert.Equal("Warning", text.Content);
    }
}
