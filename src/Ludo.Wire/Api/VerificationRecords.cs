namespace Ludo.Wire.Api;

/// <summary>Bank account verification input; the form fields carry these lower-case names.</summary>
public class BvRequest
{
    public string? userId;
    public string? guid;
    public string? name;
    public string? phone;
    public string? accountNo;
    public string? ifscCode;
}

public class UpiRequest
{
    public string? vpa;
    public string? name;
    public string? userId;
    public string? guid;
}

/// <summary>Outbound <see cref="ProfilePic"/> is the Base64 of the JPEG bytes; inbound the stored picture's name.</summary>
public class UploadMediaModel
{
    public string? ProfilePic;
    public string? ProfilePicUrl;
    public string? UserId;
}

public class UpdateLocationModel
{
    public bool IsStateLocked;
    public int Code;
    public string? Msg;
    public bool Status;
}
