namespace Ludo.Client.Net;

/// <summary>Holder of the library constants that the cipher and the HTTP layer read.</summary>
public static class ExtensionsLibrary
{
    /// <summary>Set once when the connection becomes active; the cipher always reads its keys from here.</summary>
    public static class Constant
    {
        public static string BaseURL { get; set; } = string.Empty;
        public static string APIKey { get; set; } = string.Empty;
        public static string GameServerKey { get; set; } = string.Empty;
        public static string BrandName { get; set; } = string.Empty;
    }
}
