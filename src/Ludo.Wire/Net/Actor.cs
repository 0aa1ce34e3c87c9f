namespace Ludo.Wire.Net;

/// <summary>Binds a signed-in user to a hub connection ("ConnectUser").</summary>
public class Actor
{
    public string? UserId;
    public string? IpAddress;
    public double Lat;
    public double Long;
    public string? DeviceId;
    public string? UserToken;
}
