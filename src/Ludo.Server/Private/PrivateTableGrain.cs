using Ludo.Server.Rooms;

namespace Ludo.Server.Private;

/// <summary>
/// Holds one code while its table waits. A code nobody has joined within twice the private waiting time is let go,
/// so a created table whose room never opened does not keep its code for ever.
/// </summary>
public sealed class PrivateTableGrain(LudoClock clock, Microsoft.Extensions.Options.IOptions<Game.LudoGameOptions> options) : Grain, IPrivateTableGrain
{
    private PrivateTable? table;
    private bool roomMade;

    private TimeSpan Lifetime => TimeSpan.FromSeconds(2 * Math.Max(1, options.Value.PrivateWaitSeconds));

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
