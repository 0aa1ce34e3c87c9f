namespace Ludo.Server.Hosting;

/// <summary>
/// The application's part of the server (users, lobbies, rooms, the store, HTTP endpoints), kept apart from the
/// transport and hosting so each side changes in its own file.
/// </summary>
public static class ServerComposition
{
    /// <summary>
    /// Registers the application's services. The hub's handler belongs here:
    /// <c>builder.Services.AddSingleton&lt;IEventHubHandler, ...&gt;()</c>. Without one, hub calls get an error result.
    /// </summary>
    public static void AddApplication(WebApplicationBuilder builder, LudoServerOptions options)
    {
        _ = options;
        LudoApplicationExtensions.AddLudoApplication(builder);
        Updates.UpdateEndpoints.AddLudoUpdates(builder.Services, builder.Configuration);
    }

    /// <summary>Maps the application's HTTP endpoints; the classic endpoint is already in the pipeline.</summary>
    public static void MapApplication(WebApplication app)
    {
        Http.HttpEndpoints.Map(app);
        Content.GiftPictures.Map(app);
        Content.SitePages.Map(app);
        Payouts.PayoutEndpoints.Map(app);
        Operators.OperatorConsole.Map(app);
        Payments.PaymentEndpoints.Map(app);
        Accounts.ProfilePictures.Map(app);
        Updates.UpdateEndpoints.Map(app);
    }
}
