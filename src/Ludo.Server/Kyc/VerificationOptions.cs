namespace Ludo.Server.Kyc;

/// <summary>The verification provider, bound from section "Ludo:Verification". No provider means checks are refused.</summary>
public sealed class VerificationOptions
{
    public const string SectionName = "Ludo:Verification";

    public const string Sandbox = "Sandbox";

    /// <summary>"" (off) or "Sandbox".</summary>
    public string Provider { get; set; } = string.Empty;
}
