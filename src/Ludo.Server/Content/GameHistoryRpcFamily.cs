using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Content;

/// <summary>GET_GAME_WIN_DETAILS: the bound user's recorded games of one kind, newest first, a page at a time.</summary>
public sealed class GameHistoryRpcFamily(GameResults results) : IRpcFamily
{
    /// <summary>The optional page number (from 1) beside "WinType"; the first page without it.</summary>
    public const string PageKey = "Page";

    public IReadOnlyCollection<string> Methods { get; } = [RPC.GET_GAME_WIN_DETAILS];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        // The kind travels by name; a number is read too, as every enumeration is.
        var text = call.Text(RpcKeys.WinType)?.Trim();
        if (string.IsNullOrEmpty(text) || !Enum.TryParse<GameWinType>(text, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
            return RpcDispatcher.Refuse(RpcMessages.BadRequest);
        var page = call.Int(PageKey) ?? 1;
        if (page < 1)
            return RpcDispatcher.Refuse(RpcMessages.BadRequest);
        return RpcDispatcher.Ok(await results.HistoryAsync(call.UserId!, kind, page, cancellationToken));
    }
}
