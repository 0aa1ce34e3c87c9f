using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ludo.Server.Store;
using Ludo.Server.Rpc;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace Ludo.Server.Content;

/// <summary>
/// Gift pictures shipped with the seed files (folder "gifts" beside them) or uploaded in the operator's console (kept
/// in the store, so every node serves them), served at "content/gifts/{name}". A gift whose Pic is such a bare file
/// name is listed with the full address; any other Pic is an address of its own.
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

    /// <summary>The store's row of an uploaded picture; its name is made from its content, so a row never changes.</summary>
    public static string StoreKey(string name) => "picture:" + name;

    /// <summary>Adds an uploaded picture (already checked and drawn again as PNG) to <paramref name="db"/>'s next save; returns its name.</summary>
    public static async Task<string> AddAsync(LudoDbContext db, byte[] png, DateTime nowUtc, CancellationToken cancellationToken)
    {
        var name = "g" + Convert.ToHexStringLower(SHA256.HashData(png))[..32] + ".png";
        var key = StoreKey(name);
        if (!await db.ServerSettings.AnyAsync(s => s.Key == key, cancellationToken))
            db.ServerSettings.Add(new ServerSetting { Key = key, Json = JsonSerializer.Serialize(new StoredPicture(png)), SourceHash = string.Empty, UpdatedUtc = nowUtc });
        return name;
    }

    /// <summary>A bare picture name as its address under <paramref name="baseUrl"/>; any other value as it is.</summary>
    public static string? Address(string? pic, string baseUrl) =>
        IsFileName(pic) && baseUrl.Length > 0 ? baseUrl + PathPrefix.TrimStart('/') + pic : pic;

    /// <summary>The list as the client gets it: bare picture names become addresses under <paramref name="baseUrl"/>.</summary>
    public static List<GiftModel> Resolve(IReadOnlyList<GiftModel> gifts, string baseUrl) =>
        [.. gifts.Select(g => new GiftModel { Id = g.Id, Name = g.Name, Cost = g.Cost, Pic = Address(g.Pic, baseUrl) })];

    /// <summary>The banners as the client gets them; a picture uploaded in the console is one of these pictures too.</summary>
    public static List<BannerDataModel> Resolve(IReadOnlyList<BannerDataModel> banners, string baseUrl) =>
        [.. banners.Select(b => new BannerDataModel { Id = b.Id, Img = Address(b.Img, baseUrl), Url = b.Url })];

    /// <summary>Serves the pictures; other requests pass through.</summary>
    public static void Map(WebApplication app)
    {
        var content = app.Services.GetRequiredService<ServerContent>();
        var store = app.Services.GetRequiredService<LudoStore>();
        var uploaded = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        ContentRoutes.MapReadOnly(app, PathPrefix, (context, name) => ServeAsync(context, content.Folder, store, uploaded, name));
    }

    private static async Task ServeAsync(HttpContext context, string seedFolder, LudoStore store, ConcurrentDictionary<string, byte[]> uploaded, string name)
    {
        // The name pattern leaves no way out of the folder: no slashes, no dots but the extension's.
        var file = IsFileName(name) ? Path.Combine(seedFolder, Folder, name) : null;
        var bytes = file is null ? null
            : File.Exists(file) ? await File.ReadAllBytesAsync(file, context.RequestAborted)
            : await UploadedAsync(store, uploaded, name, context.RequestAborted);
        if (bytes is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
        context.Response.Headers.CacheControl = "public, max-age=" + CacheSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(context.Request.Method))
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    // Kept once read: an uploaded picture's name is its content's hash. Only names found in the store are kept, so
    // asking for made-up names fills nothing.
    private static async Task<byte[]?> UploadedAsync(LudoStore store, ConcurrentDictionary<string, byte[]> uploaded, string name, CancellationToken cancellationToken)
    {
        if (uploaded.TryGetValue(name, out var known))
            return known;
        await using var db = store.CreateDbContext();
        var key = StoreKey(name);
        var json = await db.ServerSettings.AsNoTracking().Where(s => s.Key == key).Select(s => s.Json).FirstOrDefaultAsync(cancellationToken);
        if (json is null || JsonSerializer.Deserialize<StoredPicture>(json)?.Png is not { Length: > 0 } png)
            return null;
        return uploaded.GetOrAdd(name, png);
    }

    private sealed record StoredPicture(byte[] Png);
}
