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

    /// <summary>Membership database (AdoNet).</summary>
    public string ConnectionString { get; set; } = string.Empty;

    /// <summary>ADO.NET provider of the membership database.</summary>
    public string Invariant { get; set; } = "Npgsql";
}
