/*
 * Registers the update catalog and answers the requests under its path prefix. AddLudoUpdates has
 * to run before the app is built, because Map resolves the catalog from the app's services and
 * hands that one instance to every request. Each request asks the catalog anew for the newest
 * offer, so once a newer signed package lies in the folder, the previous package's name answers
 * 404.
 */
using Ludo.Server.Content;
using Ludo.Wire.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace Ludo.Server.Updates;

/// <summary>"updates/manifest.json" and the package it names, read-only; no other file of the folder is ever served.</summary>
public static class UpdateEndpoints
{
    public static IServiceCollection AddLudoUpdates(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<UpdateOptions>().Bind(configuration.GetSection(UpdateOptions.SectionName));
        // One instance for all consumers, so they share its cache of package hashes; another
        // instance would read and hash the whole package again.
        services.AddSingleton<UpdateCatalog>();
        return services;
    }

    public static void Map(WebApplication app)
    {
        var catalog = app.Services.GetRequiredService<UpdateCatalog>();
        ContentRoutes.MapReadOnly(app, UpdateCatalog.PathPrefix, (context, name) => ServeAsync(context, catalog, name));
    }

    private static async Task ServeAsync(HttpContext context, UpdateCatalog catalog, string name)
    {
        context.Response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
        context.Response.Headers.CacheControl = "no-cache";
        // Taken once per request, so the name, size and path used below belong to the same
        // package.
        var newest = catalog.Newest();
        if (newest is not { } offer)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (name == UpdateCatalog.ManifestName)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(WireJson.Serialize(offer.Manifest), context.RequestAborted);
            return;
        }
        // Only the name the manifest gives is a file here: nothing the request says becomes a path.
        if (name != offer.Manifest.Package)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/zip";
        context.Response.ContentLength = offer.Manifest.Size;
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        // Sends exactly the length declared above, even if the file has grown since the catalog
        // looked at it.
        await context.Response.SendFileAsync(offer.Path, 0, offer.Manifest.Size, context.RequestAborted);
    }
}
