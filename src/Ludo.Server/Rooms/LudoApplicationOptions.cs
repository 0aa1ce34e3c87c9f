namespace Ludo.Server.Rooms;

/// <summary>Application settings of section "Ludo" beyond the hosting ones: how nodes form a cluster, development seeding.</summary>
public sealed class LudoApplicationOptions
{
    public LudoClusterOptions Cluster { get; set; } = new();

    /// <summary>
    /// Sessions to create at start, for development and tests before login exists. Each token is stored hashed like
    /// any other; leave this empty in production.
    /// </summary>
    public List<SeedSession> DevelopmentSessions { get; set; } = [];
}

public sealed class SeedSession
{
    public string UserId { get; set; } = string.Empty;

    public string Token { get; set; } = string.Empty;

    public string UName { get; set; } = string.Empty;
}

public enum ClusterMode
{
    /// <summary>One node: an in-process silo on loopback, membership kept in memory.</summary>
    Localhost,

    /// <summary>Several nodes sharing membership in a database through ADO.NET (PostgreSQL).</summary>
    AdoNet,
}

public sealed class LudoClusterOptions
{
    public ClusterMode Mode { get; set; } = ClusterMode.Localhost;

    public string ClusterId { get; set; } = "ludo";

    public string ServiceId { get; set; } = "ludo";

    /// <summary>Port for silo-to-silo traffic; 0 picks a free one (one node, tests, the desktop).</summary>
    public int SiloPort { get; set; }

    /// <summary>Address other nodes reach this one on (AdoNet); empty means loopback.</summary>
    public string AdvertisedAddress { get; set; } = string.Empty;

    /// <summary>Membership database (AdoNet); empty means the store's own database when that is PostgreSQL.</summary>
    public string ConnectionString { get; set; } = string.Empty;

    /// <summary>ADO.NET provider of the membership database.</summary>
    public string Invariant { get; set; } = "Npgsql";

    /// <summary>Everything wrong with these settings, in words safe to log (no connection string).</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (string.IsNullOrWhiteSpace(ClusterId))
            errors.Add("Ludo:Cluster:ClusterId must not be empty.");
        if (string.IsNullOrWhiteSpace(ServiceId))
            errors.Add("Ludo:Cluster:ServiceId must not be empty.");
        if (SiloPort is < 0 or > 65535)
            errors.Add("Ludo:Cluster:SiloPort must be 0 (any free port) or a port number up to 65535.");
        if (Mode != ClusterMode.AdoNet)
            return errors;
        if (string.IsNullOrWhiteSpace(ConnectionString))
            errors.Add("Ludo:Cluster:ConnectionString (or a PostgreSQL Ludo:Database) must be set in cluster mode AdoNet.");
        if (!string.IsNullOrWhiteSpace(AdvertisedAddress) && !System.Net.IPAddress.TryParse(AdvertisedAddress, out _))
            errors.Add("Ludo:Cluster:AdvertisedAddress must be an IP address that the other nodes can reach.");
        if (string.IsNullOrWhiteSpace(Invariant))
            errors.Add("Ludo:Cluster:Invariant must name an ADO.NET provider (\"Npgsql\" for PostgreSQL).");
        return errors;
    }

    /// <summary>The same settings as configuration keys under <paramref name="prefix"/> (e.g. "Ludo:Cluster:").</summary>
    public IEnumerable<KeyValuePair<string, string?>> ToConfiguration(string prefix)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        yield return new(prefix + nameof(Mode), Mode.ToString());
        yield return new(prefix + nameof(ClusterId), ClusterId);
        yield return new(prefix + nameof(ServiceId), ServiceId);
        yield return new(prefix + nameof(SiloPort), SiloPort.ToString(c));
        yield return new(prefix + nameof(AdvertisedAddress), AdvertisedAddress);
        yield return new(prefix + nameof(ConnectionString), ConnectionString);
        yield return new(prefix + nameof(Invariant), Invariant);
    }

    public LudoClusterOptions Clone() => (LudoClusterOptions)MemberwiseClone();
}
