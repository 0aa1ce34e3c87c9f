using System.Net.Http.Headers;

namespace Ludo.Server.Accounts;

/// <summary>
/// Sends the code as a text message through an HTTP SMS gateway: a form POST of the number and the message to the
/// configured address, with the gateway's key as a bearer token. A refusal or an unreachable gateway fails the
/// request, so the player is told rather than left waiting for a message that never comes.
/// </summary>
public sealed class SmsGatewayOtpSender(HttpClient http, AccountOptions options) : IOtpSender
{
    public const string NumberField = "mobile";
    public const string MessageField = "message";

    public async Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, options.SmsGatewayUrl)
        {
            Content = new FormUrlEncodedContent([new(NumberField, mobNo), new(MessageField, options.SmsText.Replace("{code}", code, StringComparison.Ordinal))]),
        };
        if (options.SmsGatewayKey.Length > 0)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", options.SmsGatewayKey);
        using var response = await http.SendAsync(request, cancellationToken);
        // The status only: a gateway's body may echo the message, code included.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("The SMS gateway refused the message.", null, response.StatusCode);
    }
}
