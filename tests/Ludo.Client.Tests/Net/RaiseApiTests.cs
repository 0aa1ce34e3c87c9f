/*
 * Checks the HTTP side of the server manager: RaiseAPI posts one enciphered form field and hands
 * one envelope to the receiver set with AttachApi. A scripted poster stands in for the network,
 * recording each post and answering with a body or an exception. Failures must reach the same
 * receiver as successes, as an envelope with Status false.
 */
using Ludo.Client.Net;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

public class RaiseApiTests
{
    private sealed class ScriptedPoster(Func<string, IReadOnlyList<KeyValuePair<string, string>>, Task<string>> answer) : IFormPoster
    {
        public List<(string Url, IReadOnlyList<KeyValuePair<string, string>> Fields)> Posts { get; } = [];

        public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancellation = default)
        {
            // Recorded before the answer is asked for, so a post that fails is still counted.
            Posts.Add((url, fields));
            return answer(url, fields);
        }
    }

    /// <summary>
    /// The cipher text is pasted between quotes without escaping, which works as long as it holds
    /// no quote or backslash.
    /// </summary>
    private static string Reply(BaseDataModel envelope) => "{\"Data\":\"" + Encrypt.ToEncrypt(WireJson.Serialize(envelope), NetRig.ApiKey) + "\"}";

    /// <summary>
    /// A leading "!" makes the poster fail with the rest as the exception message: "!connection
    /// refused" must come back as "connection refused". An expected message of "*" accepts any text
    /// that is not empty.
    /// </summary>
    public static TheoryData<string, string, bool, string> Answers => new()
    {
        // label, HTTP body or "!error", expected Status, expected Message
        { "enciphered reply", Reply(new BaseDataModel { Method = "gettournament", Status = true, Message = "ok" }), true, "ok" },
        { "network error", "!connection refused", false, "connection refused" },
        { "content that does not decipher", "{\"Data\":\"bm90IGNpcGhlcg==\"}", false, "*" },
        { "body that is not JSON", "<html>502</html>", false, "*" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void RaiseAPI_DeliversOneApiEnvelope(string label, string body, bool status, string message)
    {
        Assert.NotNull(label);
        var poster = new ScriptedPoster((_, _) => body.StartsWith('!')
            ? Task.FromException<string>(new HttpRequestException(body[1..]))
            : Task.FromResult(body));
        using var rig = new NetRig(poster: poster);
        var api = new List<BaseDataModel>();
        rig.Manager.AttachApi(api.Add);

        rig.Manager.RaiseAPI("gettournament", new Dictionary<string, string> { ["UserId"] = "u-1" }, null, 5);
        rig.Frames(2);

        var reply = Assert.Single(api);
        // Type 2 is set by neither the scripted reply nor the failures, so the manager has to
        // supply it. For the failed rows the same holds for the method name, which can come only
        // from the request.
        Assert.Equal((2, status), (reply.Type, reply.Status));
        Assert.Equal("gettournament", reply.Method);
        Assert.Equal(5, reply.ActionCode); // the request's code, whether the server echoed it or the reply is a failure
        if (message == "*")
            Assert.False(string.IsNullOrEmpty(reply.Message));
        else
            Assert.Equal(message, reply.Message);

        var (url, fields) = Assert.Single(poster.Posts);
        // The request passed a null URL, so the base URL from the settings is used.
        Assert.Equal("http://127.0.0.1:5000/api/method", url);
        var field = Assert.Single(fields);
        Assert.Equal("Data", field.Key);
        Assert.Equal("{\"Type\":0,\"RoomId\":null,\"LobbyId\":null,\"Method\":\"gettournament\",\"Message\":null,\"Data\":{\"UserId\":\"u-1\"},\"Status\":false,\"ActionCode\":5}",
            Encrypt.ToDecrypt(field.Value, NetRig.ApiKey));
    }

    [Fact]
    public void RaiseAPI_UsesTheGivenUrlOverTheBaseOne()
    {
        var poster = new ScriptedPoster((_, _) => Task.FromResult(Reply(new BaseDataModel { Status = true })));
        using var rig = new NetRig(poster: poster);

        rig.Manager.RaiseAPI("m", null, "http://127.0.0.1:7000/other", 0);

        // No frame has run yet: the post must have gone out by the time RaiseAPI returns. Null
        // fields are accepted as well.
        Assert.Equal("http://127.0.0.1:7000/other", Assert.Single(poster.Posts).Url);
    }
}
