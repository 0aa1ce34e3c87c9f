namespace Ludo.Wire.Rpc;

/// <summary>A request waiting for the connection; not itself sent.</summary>
public class RpcRequestModel
{
    public string? Method;
    public int ActionCode;
    public object? Data;
}

/// <summary>JSON body of the plain HTTP endpoints.</summary>
public class RpcResponseModel
{
    public string? Method;
    public bool Status;
    public int ActionCode;
    public string? Message;
    public object? Data;
}
