using Ludo.Wire.Api;

namespace Ludo.Server.Kyc;

/// <summary>The KYC form posts, read by their documented field names; the user is the one whose session the post proves.</summary>
public static class KycEndpoints
{
    public static async Task<KycReply> AnswerAsync(KycService kyc, string route, string userId, Func<string, string?> field, CancellationToken cancellationToken) =>
        route switch
        {
            ApiPaths.PanVerification => await kyc.SubmitPanAsync(userId, field(ApiFormKeys.PanName), field(ApiFormKeys.PanNo), cancellationToken),
            ApiPaths.UpiVerification => await kyc.AddUpiAsync(userId, field("vpa"), cancellationToken),
            ApiPaths.BankVerification => await kyc.AddBankAsync(userId, field("name"), field("accountNo"), field("ifscCode"), cancellationToken),
            _ => new KycReply(true, string.Empty, await kyc.KycDataAsync(userId, cancellationToken)),
        };
}
