/*
 * Creates orders at the payment gateway, reads them back and builds the address where the player
 * pays. The provider's order id from CreateOrderAsync is what FetchOrderAsync and CheckoutUrl take
 * later. Both requests and the checkout link start from BaseUrl, worked out anew on each use.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>
/// The provider's order API over HTTP. With no provider address set it talks to the sandbox on this server, over
/// loopback like any other provider, so the whole path is the one a real gateway would take.
/// </summary>
public sealed class HttpPaymentProvider(HttpClient http, IOptions<PaymentOptions> options, Rpc.OwnAddress own) : IPaymentProvider
{
    /// <summary>
    /// Ends in a slash when configured, since callers append relative paths: a setting ending
    /// "/api" gives "/api/v1/orders".
    /// </summary>
    public string BaseUrl
    {
        get
        {
            var configured = options.Value.ProviderUrl;
            if (!string.IsNullOrWhiteSpace(configured))
                return configured.EndsWith('/') ? configured : configured + "/";
            // Root loses its leading slash here, so own.BaseUrl has to end in one.
            return own.BaseUrl + SandboxPaths.Root.TrimStart('/') + "/";
        }
    }

    public async Task<ProviderOrder> CreateOrderAsync(ProviderOrderRequest request, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "v1/orders")
        {
            Content = JsonContent.Create(new PaymentWire.OrderRequestJson(request.Amount, request.Currency, request.Receipt, request.Description),
                options: PaymentWire.Json),
        };
        // A retry must carry the same key to get the earlier order back instead of a second one.
        message.Headers.Add(PaymentWire.IdempotencyHeader, request.IdempotencyKey);
        using var response = await http.SendAsync(message, cancellationToken);
        response.EnsureSuccessStatusCode();
        // A JSON null body throws the same exception type as an error status.
        var order = await response.Content.ReadFromJsonAsync<PaymentWire.OrderJson>(PaymentWire.Json, cancellationToken)
            ?? throw new HttpRequestException("The provider answered no order.");
        return order.ToOrder();
    }

    public async Task<ProviderOrder?> FetchOrderAsync(string providerOrderId, CancellationToken cancellationToken)
    {
        using var response = await http.GetAsync(BaseUrl + "v1/orders/" + Uri.EscapeDataString(providerOrderId), cancellationToken);
        // Tested before EnsureSuccessStatusCode, which would throw on 404 instead of reporting an
        // unknown order.
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound)
            return null;
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<PaymentWire.OrderJson>(PaymentWire.Json, cancellationToken))?.ToOrder();
    }

    public string CheckoutUrl(string providerOrderId) => BaseUrl + "checkout/" + Uri.EscapeDataString(providerOrderId);
}
