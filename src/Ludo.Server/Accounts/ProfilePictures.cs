using System.Security.Cryptography;
using Ludo.Server.Hosting;
using Ludo.Server.Rpc;
using Ludo.Wire.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using SkiaSharp;

namespace Ludo.Server.Accounts;

/// <summary>
/// Uploaded profile pictures. Only PNG or JPEG by their first bytes, at most 2 MB, decoded and drawn again as a
/// 256 x 256 PNG (the centre square), so nothing the player sent is ever served back; stored in the data folder
/// under a name the server chose, and served from "/pictures/" with long caching, since a name never changes content.
/// </summary>
public sealed partial class ProfilePictures(AccountService accounts, IOptions<LudoServerOptions> options, ILogger<ProfilePictures> logger)
{
    public const int MaxBytes = 2 * 1024 * 1024;
    public const int Size = 256;
    public const string RoutePrefix = "/pictures/";

    public const string MessageUpdated = "Profile picture updated successfully!";
    public const string MessageTooLarge = "The picture is larger than 2 MB.";
    public const string MessageNotPicture = "Only PNG or JPEG pictures can be used.";

    private static readonly byte[] PngMagic = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegMagic = [0xFF, 0xD8, 0xFF];

    private string Folder => Path.Combine(options.Value.ResolveDataFolder(), "pictures");

    /// <summary>The picture as Base64 text (the client's form field); the stored name when it was taken.</summary>
    public async Task<(bool Ok, string Message, UploadMediaModel? Stored)> UploadAsync(string userId, string? base64, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(base64) || base64.Length > (MaxBytes + 2) / 3 * 4 + 4)
            return (false, string.IsNullOrEmpty(base64) ? MessageNotPicture : MessageTooLarge, null);
        var bytes = new byte[base64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(base64.Trim(), bytes, out var length))
            return (false, MessageNotPicture, null);
        var (png, refusal, failure) = Take(bytes.AsSpan(0, length));
        if (failure is not null)
            LogUndecodable(userId, failure);
        if (png is null)
            return (false, refusal!, null);

        var name = "u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".png";
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        await File.WriteAllBytesAsync(path, png, cancellationToken);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (!await accounts.SetPictureAsync(userId, name, cancellationToken))
        {
            File.Delete(path);
            return (false, RpcMessages.NotSignedIn, null);
        }
        LogStored(userId, png.Length);
        var url = accounts.PictureAddress(name);
        return (true, MessageUpdated, new UploadMediaModel { ProfilePic = url, ProfilePicUrl = url, UserId = userId });
    }

    /// <summary>
    /// The picture checked as an upload is (at most 2 MB, PNG or JPEG by its first bytes) and drawn again; else the
    /// refusal to show and, when the decoder threw, what it threw. With <paramref name="within"/> the whole picture is
    /// kept, made no larger than that many pixels on its longer side (a banner is wide); else its centre square.
    /// </summary>
    public static (byte[]? Png, string? Refusal, string? Failure) Take(ReadOnlySpan<byte> data, int? within = null)
    {
        if (data.Length > MaxBytes)
            return (null, MessageTooLarge, null);
        if (!data.StartsWith(PngMagic) && !data.StartsWith(JpegMagic))
            return (null, MessageNotPicture, null);
        try
        {
            return (within is { } side ? RedrawWhole(data, side) : Redraw(data)) is { } png ? (png, null, null) : (null, MessageNotPicture, null);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The decoder reads bytes a stranger chose; whatever it throws, the answer is a refusal.
            return (null, MessageNotPicture, e.GetType().Name);
        }
    }

    /// <summary>The centre square drawn again at 256 x 256 as PNG; null when the bytes do not decode.</summary>
    public static byte[]? Redraw(ReadOnlySpan<byte> data)
    {
        using var original = SKBitmap.Decode(data);
        if (original is null || original.Width <= 0 || original.Height <= 0)
            return null;
        var side = Math.Min(original.Width, original.Height);
        return Draw(original, SKRectI.Create((original.Width - side) / 2, (original.Height - side) / 2, side, side), Size, Size);
    }

    /// <summary>The whole picture drawn again as PNG, scaled down (never up) to fit <paramref name="within"/> pixels.</summary>
    public static byte[]? RedrawWhole(ReadOnlySpan<byte> data, int within)
    {
        using var original = SKBitmap.Decode(data);
        if (original is null || original.Width <= 0 || original.Height <= 0)
            return null;
        var scale = Math.Min(1.0, (double)within / Math.Max(original.Width, original.Height));
        return Draw(original, SKRectI.Create(0, 0, original.Width, original.Height),
            Math.Max(1, (int)Math.Round(original.Width * scale)), Math.Max(1, (int)Math.Round(original.Height * scale)));
    }

    private static byte[]? Draw(SKBitmap original, SKRectI source, int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        using var image = SKImage.FromBitmap(original);
        surface.Canvas.DrawImage(image, source, SKRect.Create(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var encoded = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return encoded?.ToArray();
    }

    /// <summary>Serves "/pictures/{name}" for GET and HEAD; names are the server's own, so anything else is not found.</summary>
    public static void Map(WebApplication app)
    {
        var pictures = app.Services.GetRequiredService<ProfilePictures>();
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value;
            if (path is null || !path.StartsWith(RoutePrefix, StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            await pictures.ServeAsync(context, path[RoutePrefix.Length..]);
        });
    }

    private async Task ServeAsync(HttpContext context, string name)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var path = Path.Combine(Folder, name);
        if (!IsOwnName(name) || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var etag = "\"" + name[1..^4] + "\"";
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        context.Response.Headers.ETag = etag;
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        if (context.Request.Headers.IfNoneMatch == etag)
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        context.Response.ContentType = "image/png";
        var bytes = await File.ReadAllBytesAsync(path, context.RequestAborted);
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(context.Request.Method))
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>"u" and 32 lower-case hex digits and ".png": what <see cref="UploadAsync"/> makes, nothing that walks a folder.</summary>
    public static bool IsOwnName(string name) =>
        name.Length == 37 && name[0] == 'u' && name.EndsWith(".png", StringComparison.Ordinal) && name.AsSpan(1, 32).ContainsAnyExcept("0123456789abcdef") is false;

    [LoggerMessage(LogLevel.Warning, "Profile picture of {UserId} did not decode ({Failure}).")]
    private partial void LogUndecodable(string userId, string failure);

    [LoggerMessage(LogLevel.Information, "Profile picture of {UserId} stored ({Bytes} bytes).")]
    private partial void LogStored(string userId, int bytes);
}
