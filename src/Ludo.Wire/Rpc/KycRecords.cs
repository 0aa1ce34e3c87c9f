namespace Ludo.Wire.Rpc;

/// <summary>PAN input and KYC data; <see cref="KycStatus"/> compares case-insensitively with the enumeration's names.</summary>
public class KycModel
{
    public string? UserId;
    public string? Guid;
    public string? Name;
    public string? PanCard;
    public string? PanNo;
    public string? PanName;
    public string? PanRemark;
    public bool IsBankVerified;
    public bool IsUpiVerified;
    public string? KycStatus;
    public string? Msg = "";
}

public enum KycStatus
{
    APPROVED = 0,
    PENDING = 1,
    REJECTED = 2,
}
