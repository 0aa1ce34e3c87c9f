using Ludo.Server.Rooms;

namespace Ludo.Server.Private;

/// <summary>
/// Holds one code while its table waits. A code is let go after twice the private waiting time (at least 5 minutes),
/// so a created table whose room never opened does not keep its code for ever.
/// </summary>
public sealed class PrivateTableGrain(LudoClock clock, Microsoft.Extensions.Options.IOptions<Game.LudoGameOptions> options) : Grain, IPrivateTableGrain
{
    private const int MinLifetimeSeconds = 300;

    private PrivateTable? table;
    private bool roomMade;

    // Time enough for the creator's room to open and everyone to come, even with a short wait configured.
    private TimeSpan Lifetime => TimeSpan.FromSeconds(Math.Max(MinLifetimeSeconds, 2 * options.Value.PrivateWaitSeconds));

    private bool IsOpen => table is not null && clock.Time.GetUtcNow() - table.CreatedAt < Lifetime;

    public Task<bool> RegisterAsync(PrivateTable newTable)
    {
        if (IsOpen)
            return Task.FromResult(false);
        table = newTable;
        roomMade = false;
        // The code is held in memory: the grain must outlive the whole wait, however long the settings make it.
        DelayDeactivation(Lifetime);
        return Task.FromResult(true);
    }

    public Task<PrivateTable?> GetAsync() => Task.FromResult(IsOpen ? table : null);

    public Task<bool> OpenRoomAsync()
    {
        if (!IsOpen || roomMade)
            return Task.FromResult(false);
        roomMade = true;
        return Task.FromResult(true);
    }

    public Task CloseAsync()
    {
        table = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
