/*
 * Sends tournament calls for one signed-in user and checks the replies. CallAsync seals the method
 * and its data with the server's API key, posts the envelope as a form field and opens the answer
 * with the same key. ReadAsync builds on it for calls that must succeed and converts the reply's
 * data to a record.
 */
using Ludo.EndToEnd.Tests.Support;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.EndToEnd.Tests.Tournaments;

/// <summary>One signed-in user's tournament API, as the client sends it: an enciphered envelope posted to "api/method".</summary>
public sealed class TournamentApiClient(LoopbackServer server, string userId, string token) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };

    public string UserId => userId;

    public string Token => token;

    public async Task<BaseDataModel> CallAsync(string method, string? tid = null, bool isLive = true)
    {
        var data = new WireMap().With(RpcKeys.UserId, userId).With(RpcKeys.Guid, userId);
        // IsLive is sent only along with a tournament id, so a list call without a tid ignores the
        // isLive argument.
        if (tid is not null)
            data = data.With(RpcKeys.IsLive, isLive).With(RpcKeys.Tid, tid);
        data = data.With("UserToken", token);
        var sealedRequest = Envelope.Seal(new BaseDataModel { Method = method, Data = data, ActionCode = 7 }, server.APIKey);
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>(HubMethods.ApiFormField, sealedRequest)]);
        using var response = await http.PostAsync(ApiPaths.Method, form, TestContext.Current.CancellationToken);
        var body = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.True(WireJson.TryDeserialize<ApiDataModel>(body, out var reply), body);
        Assert.True(Envelope.TryOpenRecord<BaseDataModel>(reply.Data, server.APIKey, out var envelope), body);
        Assert.Equal(method, envelope.Method);
        // The status is left unchecked here, so a test can read the refusal of a call that is
        // meant to fail.
        return envelope;
    }

    public async Task<T> ReadAsync<T>(string method, string? tid = null, bool isLive = true)
    {
        var reply = await CallAsync(method, tid, isLive);
        Assert.True(reply.Status, method + ": " + reply.Message);
        Assert.True(WireJson.TryConvert<T>(reply.Data, out var record), method + " gave no record");
        return record;
    }

    public void Dispose() => http.Dispose();
}
