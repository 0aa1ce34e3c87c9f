using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Rpc;

/// <summary>
/// The server's own base address for the contact data: an https listener when there is one, else the first one.
/// Wildcard hosts are not reachable addresses, so they become loopback; a server behind a proxy sets BaseUrl in the seed.
/// </summary>
public sealed class OwnAddress(IServiceProvider services)
{
    public string BaseUrl
    {
        get
        {
            var addresses = services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            var chosen = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                ?? addresses.FirstOrDefault();
            return chosen is null ? string.Empty : Normalise(chosen);
        }
    }

    public static string Normalise(string address)
    {
        var builder = new UriBuilder(address.Replace("://+", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://*", "://127.0.0.1", StringComparison.Ordinal));
        if (builder.Host is "0.0.0.0" or "[::]" or "::")
            builder.Host = "127.0.0.1";
        builder.Path = "/";
        return builder.Uri.AbsoluteUri;
    }
}
