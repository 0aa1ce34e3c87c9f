/*
 * Checks the profile picture upload against a real loopback server, from the form post to the
 * stored file, the profile and the served image. Each test starts its own server, and the upload
 * tests register an account through the server's service to get a user id and session token.
 * Uploads and downloads go over plain HTTP, while the profile is read back from the service, so
 * the two views can be compared. The cases cover an accepted JPEG, refused uploads and requests
 * for names that are not served.
 */
using System.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Users;
using Ludo.Wire.Api;
using Ludo.Wire.Models;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using SkiaSharp;

namespace Ludo.EndToEnd.Tests.Account;

/// <summary>The picture upload over HTTP: what is taken is drawn again and served back as PNG, anything else refused.</summary>
public sealed class ProfilePictureEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Draws a navy circle on orange-red, centred, with a radius of a third of the shorter side:
    /// 640 by 400 gives centre (320, 200) and radius about 133. Navy has blue 128 and orange-red
    /// has 0, so a blue value above 100 identifies the circle even after JPEG loss.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.OrangeRed);
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, new SKPaint { Color = SKColors.Navy });
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }

    /// <summary>
    /// Registers directly through the service, without HTTP or a one-time code. The login id is
    /// fixed, which works because each test has a server of its own.
    /// </summary>
    private static async Task<(string UserId, string Token)> AccountAsync(LoopbackServer server)
    {
        var accounts = server.Handle.Services.GetRequiredService<AccountService>();
        var reply = await accounts.RegisterAsync(new Ludo.Wire.Rpc.RegisterReqModel
        {
            UName = "Guest",
            LoginId = "4829103746",
            MobNo = "4829103746",
            PIN = "installation-secret-0123456789abcdef",
        }, Cancel);
        var profile = (UserProfileModel)reply.Data!;
        return (profile.UserId!, profile.UserToken!);
    }

    /// <summary>
    /// Sends the picture as Base64 text in an ordinary form, with the session token as a field
    /// beside it. The HTTP status is not checked: a refusal is expected to carry a JSON body too,
    /// and callers judge by its Status.
    /// </summary>
    private static async Task<JObject> UploadAsync(HttpClient http, LoopbackServer server, string userId, string token, byte[] file)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [ApiFormKeys.ProfilePic] = Convert.ToBase64String(file),
            [ApiFormKeys.UserId] = userId,
            ["UserToken"] = token,
        });
        using var answer = await http.PostAsync(server.Address.AbsoluteUri.TrimEnd('/') + ApiPaths.UploadProfilePic, form, Cancel);
        return JObject.Parse(await answer.Content.ReadAsStringAsync(Cancel));
    }

    [Fact]
    public async Task Jpeg_IsServedBackAsA256SquarePng_WithCachingHeaders_AndTheProfileCarriesIt()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var http = new HttpClient();
        var (userId, token) = await AccountAsync(server);

        // Wider than high on purpose, so the 256 by 256 result shows that the server makes the
        // picture square.
        var reply = await UploadAsync(http, server, userId, token, Jpeg(640, 400));

        Assert.True((bool)reply["Status"]!, (string?)reply["Message"]);
        var url = (string)reply["Data"]!["ProfilePic"]!;
        // The client has no base address, so this request also proves that the returned address is
        // absolute.
        using var served = await http.GetAsync(url, Cancel);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);
        // 31536000 seconds is 365 days.
        Assert.Contains("max-age=31536000", served.Headers.CacheControl?.ToString());
        Assert.NotNull(served.Headers.ETag);
        var png = await served.Content.ReadAsByteArrayAsync(Cancel);
        // 0x89 is the first byte of the PNG signature, so the body itself is PNG and not just
        // labelled so.
        Assert.Equal(0x89, png[0]);
        using var decoded = SKBitmap.Decode(png);
        Assert.Equal((256, 256), (decoded.Width, decoded.Height));
        // The centre of the square is the circle drawn in the middle of the wider picture.
        Assert.True(decoded.GetPixel(128, 128).Blue > 100);

        var profile = (UserProfileModel)(await server.Handle.Services.GetRequiredService<AccountService>().ProfileAsync(userId, Cancel)).Data!;
        Assert.Equal(url, profile.PPic);
        // Asking again with the received ETag must give 304, which shows that a client can
        // revalidate its copy without downloading it again.
        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(served.Headers.ETag!);
        using var cached = await http.SendAsync(again, Cancel);
        Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);
    }

    /// <summary>
    /// These labels double as test names and as keys for the switch in the test; a label without an
    /// arm there would fall through to the valid JPEG.
    /// </summary>
    public static TheoryData<string> Refused => new() { "an executable named .png", "a PNG header over garbage", "over 2 MB", "no session" };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AnythingElse_IsRefusedWithAMessage_AndNothingIsStored(string label)
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var http = new HttpClient();
        var (userId, token) = await AccountAsync(server);
        // Each case breaks one thing. The second has a correct eight-byte PNG signature, so
        // looking at the signature alone would let it pass. The third is three bytes over
        // MaxBytes, whatever that limit is. The last is a good picture, leaving the token as the
        // only reason to refuse.
        var file = label switch
        {
            "an executable named .png" => [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, .. new byte[4000]],
            "a PNG header over garbage" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[4000]],
            "over 2 MB" => [0xFF, 0xD8, 0xFF, .. new byte[ProfilePictures.MaxBytes]],
            _ => Jpeg(64, 64),
        };

        var reply = await UploadAsync(http, server, userId, label == "no session" ? "not-a-token" : token, file);

        Assert.False((bool)reply["Status"]!);
        Assert.False(string.IsNullOrEmpty((string?)reply["Message"]));
        var folder = Path.Combine(server.Options.ResolveDataFolder(), "pictures");
        // The folder may not exist yet if nothing was ever stored, so a missing folder counts as
        // empty.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);
        var profile = (UserProfileModel)(await server.Handle.Services.GetRequiredService<AccountService>().ProfileAsync(userId, Cancel)).Data!;
        // A refused upload must leave the profile on the default picture, not just keep the file
        // off the disk.
        Assert.Equal(AccountService.DefaultPicture, profile.PPic);
    }

    /// <summary>
    /// No upload comes first: one name points outside the pictures, the other looks like a picture
    /// file, and both must give 404.
    /// </summary>
    [Theory]
    [InlineData("../seed/settings.json")]
    [InlineData("u0123.png")]
    public async Task OnlyTheServersOwnNames_AreServed(string name)
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var http = new HttpClient();

        using var answer = await http.GetAsync(server.Address.AbsoluteUri.TrimEnd('/') + ProfilePictures.RoutePrefix + name, Cancel);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
