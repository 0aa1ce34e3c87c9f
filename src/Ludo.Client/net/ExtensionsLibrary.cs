namespace Ludo.Client.Net;

/// <summary>Holder of the library constants that the cipher and the HTTP layer read.</summary>
public static class ExtensionsLibrary
{
    /// <summary>Set when the connection becomes active; the cipher always reads its keys from here (the current client's).</summary>
    public static class Constant
    {
        private static App.ConnectionKeys Keys => App.ClientHost.Current.Keys;

        public static string BaseURL { get => Keys.BaseURL; set => Keys.BaseURL = value; }
        public static string APIKey { get => Keys.APIKey; set => Keys.APIKey = value; }
        public static string GameServerKey { get => Keys.GameServerKey; set => Keys.GameServerKey = value; }
        public static string BrandName { get => Keys.BrandName; set => Keys.BrandName = value; }
    }
}
