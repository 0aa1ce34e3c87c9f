/*
 * Carries identity and account checks to a provider as JSON over HTTP, and also answers the same
 * protocol on the server side for the sandbox. The Verify, PennyDrop and Send methods only choose
 * a path and fill a VerificationWire; PostAsync does the request, reads the reply and turns it
 * into a VerificationResult. HandleAsync works the other way round: it reads a VerificationWire,
 * picks the sandbox check by the rest of the path and writes the result back. The path names and
 * the wire's property names must therefore stay the same on both sides.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;

namespace Ludo.Server.Kyc;

/// <summary>
/// A verification provider over HTTP: POST pan, upi, pennydrop, aadhaar/otp and aadhaar/verify, each a
/// <see cref="VerificationWire"/> both ways, with a bearer key. The bundled sandbox speaks the same. A provider not
/// reached passes nothing.
/// </summary>
public sealed partial class HttpVerificationProvider(Func<string> baseUrl, Func<string> apiKey, ILogger<HttpVerificationProvider> logger)
    : IVerificationProvider, IDisposable
{
    /// <summary>
    /// Travels as the result's Remark with Passed false, so a caller that stores remarks records an
    /// unreachable provider like a refusal with this text.
    /// </summary>
    public const string MessageUnreachable = "Verification is not available at the moment.";

    /// <summary>
    /// One client is shared by all calls and lives until Dispose. A request over 15 seconds ends in
    /// a TaskCanceledException, which PostAsync catches.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public Task<VerificationResult> VerifyPanAsync(string pan, string panName, string profileName, CancellationToken cancellationToken) =>
        PostAsync("pan", new VerificationWire { Number = pan, Name = panName, ProfileName = profileName }, cancellationToken);

    public Task<VerificationResult> VerifyUpiAsync(string vpa, string profileName, CancellationToken cancellationToken) =>
        PostAsync("upi", new VerificationWire { Number = vpa, ProfileName = profileName }, cancellationToken);

    public Task<VerificationResult> PennyDropAsync(string accountNo, string ifsc, string holderName, CancellationToken cancellationToken) =>
        PostAsync("pennydrop", new VerificationWire { Number = accountNo, Ifsc = ifsc, Name = holderName }, cancellationToken);

    public Task<VerificationResult> SendAadhaarOtpAsync(string aadhaar, CancellationToken cancellationToken) =>
        PostAsync("aadhaar/otp", new VerificationWire { Number = aadhaar }, cancellationToken);

    public Task<VerificationResult> VerifyAadhaarOtpAsync(string aadhaar, string otp, CancellationToken cancellationToken) =>
        PostAsync("aadhaar/verify", new VerificationWire { Number = aadhaar, Otp = otp }, cancellationToken);

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Turns an HTTP failure, a timeout or unreadable JSON into a failed result, so callers need
    /// only look at Passed.
    /// </summary>
    private async Task<VerificationResult> PostAsync(string path, VerificationWire body, CancellationToken cancellationToken)
    {
        // Address and key are asked for anew on each call. The path is resolved against the base
        // address, so the base needs its trailing slash: "/sandbox/verification/" with "pan" gives
        // "/sandbox/verification/pan", while without the slash the last segment is replaced and
        // gives "/sandbox/pan".
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(baseUrl()), path))
        {
            Content = new StringContent(JsonConvert.SerializeObject(body), Encoding.UTF8, "application/json"),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", apiKey());
        try
        {
            using var response = await http.SendAsync(message, cancellationToken);
            // An empty body or a JSON null deserialises to null and fails the pattern, so even a
            // status 200 can fall through to the warning below. The name and remark may be missing
            // and become empty strings.
            if (response.IsSuccessStatusCode && JsonConvert.DeserializeObject<VerificationWire>(await response.Content.ReadAsStringAsync(cancellationToken)) is { } answer)
                return new VerificationResult(answer.Passed, answer.HolderName ?? string.Empty, answer.Remark ?? string.Empty);
            LogUnreadable(path, (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // Only the path and the exception's type are logged, which keeps the submitted number
            // out of the log.
            LogUnreachable(path, e.GetType().Name);
        }
        return new VerificationResult(false, string.Empty, MessageUnreachable);
    }

    [LoggerMessage(LogLevel.Warning, "Verification provider answered {Path} with status {StatusCode} and nothing readable.")]
    private partial void LogUnreadable(string path, int statusCode);

    [LoggerMessage(LogLevel.Warning, "Verification provider not reached for {Path}: {Error}.")]
    private partial void LogUnreachable(string path, string error);
}

/// <summary>The verification provider's JSON, both ways.</summary>
public sealed class VerificationWire
{
    /// <summary>
    /// Holds what the path is about: the PAN, the UPI address, the bank account number or the
    /// Aadhaar number.
    /// </summary>
    public string? Number { get; set; }
    public string? Name { get; set; }
    public string? ProfileName { get; set; }
    public string? Ifsc { get; set; }
    public string? Otp { get; set; }
    /// <summary>
    /// This and the two properties after it are filled in replies; requests leave them at their
    /// defaults.
    /// </summary>
    public bool Passed { get; set; }
    public string? HolderName { get; set; }
    public string? Remark { get; set; }
}

/// <summary>The bundled verification sandbox served under "/sandbox/verification/" in the provider's own protocol.</summary>
public static class SandboxVerificationEndpoint
{
    public const string PathPrefix = "/sandbox/verification";
    public const string KeyFile = "verification-sandbox.key";
    public const int MaxBodyBytes = 8 * 1024;

    public static async Task HandleAsync(HttpContext context, SandboxVerificationProvider sandbox, string apiKey)
    {
        // A wrong method, a declared length over 8192 bytes and a wrong key share one answer,
        // given before the body is read.
        if (!HttpMethods.IsPost(context.Request.Method) || context.Request.ContentLength > MaxBodyBytes ||
            context.Request.Headers.Authorization.ToString() != "Bearer " + apiKey)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        VerificationWire? request;
        using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8))
        {
            try
            {
                request = JsonConvert.DeserializeObject<VerificationWire>(await reader.ReadToEndAsync(context.RequestAborted));
            }
            catch (JsonException)
            {
                request = null;
            }
        }
        var number = request?.Number ?? string.Empty;
        var ct = context.RequestAborted;
        // The caller must route only paths that start with PathPrefix here, since its length is
        // cut off unchecked: "/sandbox/verification/aadhaar/otp" leaves "aadhaar/otp".
        Task<VerificationResult>? check = context.Request.Path.Value![PathPrefix.Length..].Trim('/') switch
        {
            "pan" => sandbox.VerifyPanAsync(number, request?.Name ?? string.Empty, request?.ProfileName ?? string.Empty, ct),
            "upi" => sandbox.VerifyUpiAsync(number, request?.ProfileName ?? string.Empty, ct),
            "pennydrop" => sandbox.PennyDropAsync(number, request?.Ifsc ?? string.Empty, request?.Name ?? string.Empty, ct),
            "aadhaar/otp" => sandbox.SendAadhaarOtpAsync(number, ct),
            "aadhaar/verify" => sandbox.VerifyAadhaarOtpAsync(number, request?.Otp ?? string.Empty, ct),
            _ => null,
        };
        // An unreadable body and an unknown check both give 404, which PostAsync on the calling
        // side reports as unreachable.
        if (request is null || check is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var result = await check;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonConvert.SerializeObject(new VerificationWire { Passed = result.Passed, HolderName = result.HolderName, Remark = result.Remark }), ct);
    }
}
