using Ludo.Server.Rooms;

namespace Ludo.Server.Game;

/// <summary>Makes the game of a room under one of the three plug-in names; all three run <see cref="LudoTable"/>.</summary>
public sealed class LudoPluginFactory(string name, GameServices services) : IRoomPluginFactory
{
    public string Name { get; } = name;

    public IRoomPlugin Create(IRoomHost room) => new LudoTable(room, services);
}
