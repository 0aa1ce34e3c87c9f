using Ludo.Wire.Api;
using Ludo.Wire.Json;

namespace Ludo.Server.Hosting;

/// <summary>
/// Fun mode and maintenance as a hosting operator sets them (settings, environment, command line), laid over the
/// startup answer the seed gives, so switching either needs no edit of a file beside the binaries.
/// </summary>
public static class StartupOverrides
{
    public static MaintenanceUpdateModel Apply(MaintenanceUpdateModel seed, LudoServerOptions options)
    {
        if (options.IsFun is null && string.IsNullOrWhiteSpace(options.Maintenance))
            return seed;
        // A copy: the seed's record is shared by every request.
        var answer = WireJson.Deserialize<MaintenanceUpdateModel>(WireJson.Serialize(seed))!;
        if (options.IsFun is { } fun)
        {
            answer.ActiveAppVersion ??= new UpdateModel();
            answer.ActiveAppVersion.IsFun = fun;
        }
        if (!string.IsNullOrWhiteSpace(options.Maintenance))
            answer.MaintenanceModel = new MaintenanceModel { IsForefull = true, Msg = options.Maintenance.Trim() };
        return answer;
    }

    /// <summary>Whether the server runs in fun mode (guest play allowed) once the settings are laid over the seed.</summary>
    public static bool IsFun(MaintenanceUpdateModel seed, LudoServerOptions? options) =>
        options?.IsFun ?? seed.ActiveAppVersion?.IsFun ?? true;
}
