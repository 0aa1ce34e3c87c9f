/*
 * Hands the configured development sessions to SessionService one after another when the host
 * starts.
 */
using Ludo.Server.Users;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Rooms;

internal sealed class DevelopmentSessionSeeder(IOptions<LudoApplicationOptions> options, SessionService sessions) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // An empty list seeds nothing; an exception from SeedAsync ends the loop and fails
        // start-up.
        foreach (var seed in options.Value.DevelopmentSessions)
            await sessions.SeedAsync(seed.UserId, seed.Token, seed.UName, cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
