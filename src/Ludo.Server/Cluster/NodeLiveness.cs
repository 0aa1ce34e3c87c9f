using Ludo.Server.Grains;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>
/// Whether a connection node is on a silo the cluster's membership has declared dead. A node is the observer its silo
/// registered, addressed through that silo's hosted client ("hosted-" and the silo's address), so the silo can be
/// read from the reference itself; nothing has to be recorded while the node is alive.
/// </summary>
public static class NodeLiveness
{
    private const string HostedClientPrefix = "hosted-";
    private const char ObserverSeparator = '+';

    /// <summary>The silo that hosts <paramref name="node"/>, or null for a reference that is not a silo's observer.</summary>
    public static SiloAddress? SiloOf(IConnectionNode? node)
    {
        if (node is not IAddressable addressable)
            return null;
        var key = addressable.GetGrainId().Key.ToString();
        if (key is null || !key.StartsWith(HostedClientPrefix, StringComparison.Ordinal))
            return null;
        // The observer's key is its client's key, the separator and the observer's own id.
        var end = key.IndexOf(ObserverSeparator, HostedClientPrefix.Length);
        var silo = end < 0 ? key[HostedClientPrefix.Length..] : key[HostedClientPrefix.Length..end];
        try
        {
            return SiloAddress.FromParsableString(silo);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// True only when the membership has declared the node's silo dead: a silo still joining, shutting down or not yet
    /// seen is not, and a node this cannot place is taken as alive.
    /// </summary>
    public static bool IsDead(ClusterMembershipSnapshot membership, IConnectionNode? node)
    {
        ArgumentNullException.ThrowIfNull(membership);
        return SiloOf(node) is { } silo && membership.GetSiloStatus(silo) == SiloStatus.Dead;
    }
}
