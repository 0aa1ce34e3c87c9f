using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Content;

/// <summary>GET_HEADLINES: the seed's headlines of the screen kind the ticker names ("LOBBY", "SHOP", "WITHDRAW").</summary>
public sealed class HeadlinesRpcFamily(ServerContent content) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } = [RPC.GET_HEADLINES];

    public bool RequiresUser(string method) => true;

    public Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        var text = call.Text(RpcKeys.HType)?.Trim();
        if (string.IsNullOrEmpty(text) || !Enum.TryParse<H_TYPE>(text, ignoreCase: false, out var type) || !Enum.IsDefined(type))
            return Task.FromResult(RpcDispatcher.Refuse(RpcMessages.BadRequest));
        // A kind without headlines is an empty list: the ticker then shows nothing, where a refusal would be toasted.
        List<HeadlinesDataModel> lines = [.. content.HeadlinesFor(type).Select(line => new HeadlinesDataModel { Headlines = line })];
        return Task.FromResult(RpcDispatcher.Ok(lines));
    }
}
