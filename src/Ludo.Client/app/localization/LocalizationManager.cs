using System.Xml;

namespace Ludo.Client.App;

/// <summary>
/// Texts by key from XML language files: a root "Language" with "ID" and "LANG" attributes, one child element
/// per text carrying a "key" attribute. Unknown keys read "Undefined" so a missing entry shows, never throws.
/// </summary>
public sealed class LocalizationManager
{
    public const string Undefined = "Undefined";

    // Language files are small; a bigger file is not ours and is not parsed.
    private const long MaxFileBytes = 1 << 20;

    private readonly List<Language> languages = [];

#pragma warning disable IDE1006 // established field name
    public int currentLanguageID;
#pragma warning restore IDE1006

    public static LocalizationManager? Instance { get => ClientHost.Current.Localization; private set => ClientHost.Current.Localization = value; }

    /// <summary>Raised after the language changes or a refresh is asked for; key-marked texts re-read themselves.</summary>
    public event Action? OnLanguageChanged;

    public IReadOnlyList<Language> Languages => languages;

    /// <summary>The folder the game ships its language files in.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "lang");

    public LocalizationManager(IEnumerable<string> languageFiles, int languageId = (int)LanguageCode.ENGLISH)
    {
        currentLanguageID = languageId;
        foreach (var file in languageFiles)
        {
            var language = Parse(file);
            if (language != null)
                languages.Add(language);
        }
    }

    /// <summary>The shared localiser over every "*.xml" in <paramref name="folder"/> (the shipped folder by default).</summary>
    public static LocalizationManager Create(string? folder = null, int languageId = (int)LanguageCode.ENGLISH)
    {
        if (Instance != null)
            return Instance;
        folder ??= DefaultFolder;
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.xml").Order(StringComparer.Ordinal).ToArray() : [];
        if (files.Length == 0)
            AppLog.Write(nameof(LocalizationManager), $"no language files in {folder}");
        return Instance = new LocalizationManager(files, languageId);
    }

    public static void Shutdown() => Instance = null;

    public string GetText(string key)
    {
        foreach (var language in languages)
        {
            if (language.languageID != currentLanguageID)
                continue;
            foreach (var entry in language.textKeyValueList)
                if (entry.key == key)
                    return entry.value;
            break;
        }
        return Undefined;
    }

    public void ChangeLanguage(int changedLanguageId)
    {
        currentLanguageID = changedLanguageId;
        InitializeLanguage();
    }

    public void InitializeLanguage() => OnLanguageChanged?.Invoke();

    private static Language? Parse(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                AppLog.Write(nameof(LocalizationManager), $"{path}: missing or too large");
                return null;
            }
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(path, settings);
            var document = new XmlDocument { XmlResolver = null };
            document.Load(reader);
            var root = document.DocumentElement;
            if (root == null || root.Name != "Language" || !int.TryParse(root.GetAttribute("ID"), out var id))
            {
                AppLog.Write(nameof(LocalizationManager), $"{path}: not a language file");
                return null;
            }
            var language = new Language { languageID = id, languageString = root.GetAttribute("LANG") };
            foreach (var child in root.ChildNodes.OfType<XmlElement>())
                language.textKeyValueList.Add(new TextKeyValue { key = child.GetAttribute("key"), value = child.InnerText });
            return language;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(LocalizationManager), $"{path}: {e.Message}");
            return null;
        }
    }
}
