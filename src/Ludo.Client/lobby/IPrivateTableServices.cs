using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>The private table dialog's one request of its own; the fee list comes through <see cref="ILobbyServices"/>.</summary>
public interface IPrivateTableServices
{
    /// <summary>CREATE_PVT_TABLE; a refusal is shown by the RPC client as the server's toast and calls nobody.</summary>
    void CreatePvtTable(CreatePvtTblReqModel request, Action<CreatePvtTblResModel> callback);
}

/// <summary>The request through the client's RPC controller.</summary>
public sealed class RpcPrivateTableServices : IPrivateTableServices
{
    public void CreatePvtTable(CreatePvtTblReqModel request, Action<CreatePvtTblResModel> callback) =>
        Services.RpcController.Instance?.CreatePvtTable(request, callback);
}
