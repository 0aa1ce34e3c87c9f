namespace Ludo.Server.Private;

/// <summary>A private table as its creator asked for it: the terms the room plays, whatever the clients claim.</summary>
[GenerateSerializer, Immutable]
public sealed record PrivateTable(
    [property: Id(0)] string Code,
    [property: Id(1)] string CreatorId,
    [property: Id(2)] double Fee,
    [property: Id(3)] int Players,
    [property: Id(4)] DateTimeOffset CreatedAt);
