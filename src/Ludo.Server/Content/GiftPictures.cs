using System.Text.RegularExpressions;
using Ludo.Server.Rpc;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace Ludo.Server.Content;

/// <summary>
/// Gift pictures shipped with the seed files (folder "gifts" beside them), served at "content/gifts/{name}". A gift
/// whose Pic is such a bare file name is listed with the full address; any other Pic is an address of its own.
/// </summary>
public static partial class GiftPictures
{
    public const string Folder = "gifts";
    public const string PathPrefix = "/content/gifts/";

    /// <summary>A day: a picture changes with a new file name, not in place.</summary>
    public const int CacheSeconds = 86_400;

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}\\.(png|jpg|jpeg)$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static bool IsFileName(string? pic) => pic is not null && NamePattern().IsMatch(pic);

    /// <summary>The list as the client gets it: bare picture names become addresses under <paramref name="baseUrl"/>.</summary>
    public static List<GiftModel> Resolve(IReadOnlyList<GiftModel> gifts, string baseUrl) =>
    [
        .. gifts.Select(g => new GiftModel
        {
            Id = g.Id,
            Name = g.Name,
            Cost = g.Cost,
            Pic = IsFileName(g.Pic) && baseUrl.Length > 0 ? baseUrl + PathPrefix.TrimStart('/') + g.Pic : g.Pic,
        }),
    ];

    /// <summary>Serves the pictures; other requests pass through.</summary>
    public static void Map(WebApplication app)
    {
        var content = app.Services.GetRequiredService<ServerContent>();
        ContentRoutes.MapReadOnly(app, PathPrefix, (context, name) => ServeAsync(context, content.Folder, name));
    }

    private static async Task ServeAsync(HttpContext context, string seedFolder, string name)
    {
        // The name pattern leaves no way out of the folder: no slashes, no dots but the extension's.
        var file = IsFileName(name) ? Path.Combine(seedFolder, Folder, name) : null;
        if (file is null || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
        context.Response.Headers.CacheControl = "public, max-age=" + CacheSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(context.Request.Method))
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
