using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// The account requests of this server's own: they travel as every RPC does and answer with a status and a message.
public sealed partial class RpcController
{
    /// <summary>Ends the session on the server; <paramref name="everywhere"/> ends every session of the user.</summary>
    public void Logout(bool everywhere, Action<bool, string?>? callback)
    {
        var map = new WireMap().With(OwnRpc.KeyEverywhere, everywhere ? "True" : "False");
        Send(nameof(OwnRpc.LOGOUT), OwnRpc.LOGOUT, map, callback);
    }

    /// <summary>Records that the signed-in player agreed to the terms the server links to and is 18 or older.</summary>
    public void AcceptTerms(Action<bool, string?>? callback)
    {
        Send(nameof(OwnRpc.ACCEPT_TERMS), OwnRpc.ACCEPT_TERMS, new WireMap().With(OwnRpc.KeyAgeConfirmed, "True"), callback);
    }
}
