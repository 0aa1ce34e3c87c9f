/*
 * Holds the language ids and the plain records LocalizationManager fills from XML, where its
 * lookup returns the first entry whose key matches.
 */
namespace Ludo.Client.App;

#pragma warning disable IDE1006 // field names are the language file's record names

public enum LanguageCode
{
    ENGLISH = 0,
    HINDI = 1,
}

/// <summary>One parsed language file.</summary>
public sealed class Language
{
    public string languageString = string.Empty;
    public int languageID;
    public List<TextKeyValue> textKeyValueList = [];
}

public sealed class TextKeyValue
{
    public string key = string.Empty;
    public string value = string.Empty;
}
