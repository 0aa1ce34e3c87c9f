namespace Ludo.Server.Transport;

/// <summary>
/// One timer for every connection: keep-alive frames on idle WebSockets and event streams, the disconnect sweep of
/// connections left without a transport, and closing the transports when the host stops so clients move on.
/// </summary>
public sealed partial class ClassicHeartbeat(ClassicHub hub, IHostApplicationLifetime lifetime, ILogger<ClassicHeartbeat> logger) : BackgroundService, IHostedLifecycleService
{
    private int closed;

    // A stop asked of the host itself begins here, before ApplicationStopping and before any service stops; a stop
    // asked through the lifetime (a signal) begins at ApplicationStopping. Whichever comes first closes the doors.
    public Task StoppingAsync(CancellationToken cancellationToken)
    {
        CloseTransports();
        return Task.CompletedTask;
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var onStopping = lifetime.ApplicationStopping.Register(CloseTransports);
        var options = hub.Options;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(options.KeepAlive.TotalMilliseconds / 4, 50, 1000));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await BeatAsync(Environment.TickCount64);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task BeatAsync(long now)
    {
        var options = hub.Options;
        var keepAlive = (long)options.KeepAlive.TotalMilliseconds;
        var disconnect = (long)options.DisconnectTimeout.TotalMilliseconds;
        var expired = now - (long)options.ReplayWindow.TotalMilliseconds;
        hub.ForgetEnded(now);
        List<ClassicConnection>? gone = null;
        List<ClassicConnection>? lost = null;
        foreach (var connection in hub.Connections)
        {
            // A WebSocket or event stream never says what arrived until it reconnects; age is what lets its buffer go.
            connection.Expire(expired);
            var kind = connection.TransportKind;
            if (kind is null)
            {
                if (now - connection.DetachedAt >= disconnect)
                    (gone ??= []).Add(connection);
                // A closed socket or stream is lost at once; a long-polling client is between polls on every
                // message, so only a poll not renewed within the keep-alive counts.
                else if (!connection.TransportLost && connection.Announced &&
                    connection.DetachedKind is { } detached &&
                    (detached != ClassicTransportKind.LongPolling || now - connection.DetachedAt >= keepAlive))
                    (lost ??= []).Add(connection);
            }
            else if (kind != ClassicTransportKind.LongPolling && now - connection.LastWriteAt >= keepAlive)
            {
                connection.LastWriteAt = now;
                connection.EnqueueControl(ClassicFrames.KeepAlive);
            }
        }
        foreach (var connection in lost ?? [])
            await hub.AnnounceTransportLostAsync(connection);
        if (gone is null)
            return;
        LogSwept(gone.Count);
        foreach (var connection in gone)
            await hub.SweepAsync(connection);
    }

    private void CloseTransports()
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
            LogClosing(hub.BeginStopping());
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Removed {Count} connections that had no transport.")]
    private partial void LogSwept(int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Host stopping: closed the transports of {Count} connections.")]
    private partial void LogClosing(int count);
}
