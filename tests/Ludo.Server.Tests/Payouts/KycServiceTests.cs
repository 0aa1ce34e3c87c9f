/*
 * Drives KycService with the sandbox provider through PAN, UPI, bank and Aadhaar checks, and
 * follows the results into the stored records, the balance reply and the login profile. Tests of
 * the service begin with StartAsync, which makes a world with one user, u1, and a service set to
 * approve verified checks by itself or to leave them waiting. The last test uses the account rig
 * instead, because it needs a real login.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Kyc;
using Ludo.Server.Payouts;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Game;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Payouts;

public sealed class KycServiceTests
{
    private const string Name = "Asha Rao";

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with "await using
    /// var _".
    /// </summary>
    private static async Task<(GameWorld World, KycService Kyc)> StartAsync(bool autoApprove = true)
    {
        var world = await GameWorld.CreateAsync();
        await using (var db = world.Store.CreateDbContext())
        {
            // The odd case and the double space are deliberate: "Asha Rao" must still match this
            // name in the tests below.
            db.Users.Add(new UserAccount { UserId = "u1", UName = "asha  RAO", CreatedUtc = DateTime.UtcNow });
            await db.SaveChangesAsync(Ct);
        }
        // The ephemeral data protection keys live only in memory, so numbers protected in one test
        // cannot be read back by a provider made elsewhere.
        var kyc = new KycService(world.Store, LudoClock.System, new SandboxVerificationProvider(), new EphemeralDataProtectionProvider(),
            Options.Create(new CoinsOutOptions { AutoApproveVerified = autoApprove }), NullLogger<KycService>.Instance);
        return (world, kyc);
    }

    /// <summary>
    /// Two kinds of failure differ here. A bad form gives Status false and leaves the KYC status
    /// empty, while a well-formed PAN under the wrong name gives Status true and is recorded as
    /// rejected. The first row shows that spaces around the PAN and lower case are tolerated;
    /// "ABCD01234F" fails because its fifth character is a digit.
    /// </summary>
    [Theory]
    [InlineData(" abcde1234f ", Name, true, "approved", "")]
    [InlineData("ABCDE1234F", "A. Rao", true, "rejected", SandboxVerificationProvider.PanNameMismatch)] // the name must be the profile's
    [InlineData("xABCDE1234F", Name, false, null, KycService.MessageBadPan)] // anchored: nothing around the PAN
    [InlineData("ABCD01234F", Name, false, null, KycService.MessageBadPan)]
    [InlineData("ABCDE1234F", " ", false, null, KycService.MessageBadName)]
    public async Task Pan_IsCheckedForItsFormThenByTheProvider(string pan, string panName, bool status, string? kycStatus, string message)
    {
        var (world, kyc) = await StartAsync();
        await using var _ = world;

        var reply = await kyc.SubmitPanAsync("u1", panName, pan, Ct);

        Assert.Equal(status, reply.Status);
        var data = await kyc.KycDataAsync("u1", Ct);
        Assert.Equal(kycStatus ?? "", data.KycStatus);
        // The text is found in a different place by outcome: in the saved PAN remark when the
        // request was taken, in the reply when it was turned down.
        Assert.Equal(message, status ? data.PanRemark : reply.Message);
        // Only the last four characters of the PAN are shown, also when it was rejected.
        if (status)
            Assert.Equal("XXXXXX234F", data.PanNo);
    }

    [Fact]
    public async Task WithoutAutomaticApproval_VerifiedChecksWaitAsPending_AndAreListedForTheOperator()
    {
        var (world, kyc) = await StartAsync(autoApprove: false);
        await using var _ = world;

        Assert.True((await kyc.SubmitPanAsync("u1", Name, "ABCDE1234F", Ct)).Status);
        // The stray spaces, one of them after the @, must be removed for this id to be accepted.
        Assert.True((await kyc.AddUpiAsync("u1", " asha@ okbank", Ct)).Status);
        var refused = await kyc.AddUpiAsync("u1", "invalid.user@okbank", Ct);

        Assert.Equal(("pending", KycService.PendingNote), ((await kyc.KycDataAsync("u1", Ct)).KycStatus, (await kyc.KycDataAsync("u1", Ct)).Msg));
        Assert.Equal((false, SandboxVerificationProvider.UpiUnknown), (refused.Status, refused.Message));
        // A true Status on submission means the check was taken, not that it was approved;
        // approval still waits for the operator.
        Assert.False(await kyc.IsPanApprovedAsync("u1", Ct));
        Assert.Equal(["PAN"], (await kyc.HeldChecksAsync(Ct)).Select(c => c.Kind));
        // The accepted UPI id gives no usable payout account either, so nothing can be paid to it
        // yet.
        Assert.Null(await kyc.ApprovedAccountAsync("u1", WD_TYPE.UPI, Ct));
    }

    /// <summary>
    /// The first row shows that spaces in the number and a lower-case IFSC are cleaned up. 8 digits
    /// are too few and 19 too many, and an IFSC needs a 0 as its fifth character, where
    /// "HDFCA001234" has an A.
    /// </summary>
    [Theory]
    [InlineData(Name, "1234 5678 9012", "hdfc0001234", true, "")]
    [InlineData(Name, "123456789999", "HDFC0001234", false, KycService.MessageHolderMismatch)] // the bank holds another name
    [InlineData(Name, "12345678", "HDFC0001234", false, KycService.MessageBadAccount)]
    [InlineData(Name, "1234567890123456789", "HDFC0001234", false, KycService.MessageBadAccount)]
    [InlineData(Name, "123456789012", "HDFCA001234", false, KycService.MessageBadIfsc)]
    public async Task BankAccounts_AreCheckedForTheirFormAndByPennyDrop(string holder, string number, string ifsc, bool approved, string message)
    {
        var (world, kyc) = await StartAsync();
        await using var _ = world;

        var reply = await kyc.AddBankAsync("u1", holder, number, ifsc, Ct);

        // For an approved account the expected text is MessageApproved, so the empty message in
        // the first row is not used.
        Assert.Equal((approved, approved ? KycService.MessageApproved : message), (reply.Status, reply.Message));
        var account = await kyc.ApprovedAccountAsync("u1", WD_TYPE.BANK, Ct);
        Assert.Equal(approved ? "123456789012" : null, account?.Number);
        var balance = new UserCoinBalanceResModel();
        // FillBalanceAsync writes into the model it is given, so the assertions read that same
        // object.
        await kyc.FillBalanceAsync(balance, "u1", Ct);
        if (approved)
            Assert.Equal(((int)AccountApprovalStatus.APPROVED, "XXXX9012", "HDFC0001234"), (balance.BankAccAddStatus, balance.AccountDetail!.AccountNumber, balance.AccountDetail.IfscCode));
        // Only the last four digits are ever kept in clear.
        await using var db = world.Store.CreateDbContext();
        // Looks for the first nine digits of the numbers tested, which the stored text must not
        // contain. It also holds when a refused account left no row.
        Assert.DoesNotContain(await db.PayoutAccounts.AsNoTracking().ToListAsync(Ct), a => a.NumberProtected.Contains("123456789", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Aadhaar_IsProvenByTheProvidersOtp_AndOnlyItsLastFourAreKept()
    {
        var (world, kyc) = await StartAsync();
        await using var _ = world;

        // This number differs from the accepted one only in its last digit, which is a check
        // digit, so it is refused before any OTP is asked for.
        Assert.Equal(KycService.MessageBadAadhaar, (await kyc.AadhaarOtpAsync("u1", "2341 2341 2347", Ct)).Message);
        Assert.False((await kyc.VerifyAadhaarAsync("u1", "234123412346", SandboxVerificationProvider.AadhaarCode, Ct)).Status); // no OTP asked yet
        Assert.True((await kyc.AadhaarOtpAsync("u1", "2341 2341 2346", Ct)).Status);
        // A wrong code does not use up the OTP: the right code succeeds on the next line without a
        // new request.
        Assert.Equal(SandboxVerificationProvider.AadhaarWrongCode, (await kyc.VerifyAadhaarAsync("u1", "234123412346", "000000", Ct)).Message);
        Assert.True((await kyc.VerifyAadhaarAsync("u1", "234123412346", SandboxVerificationProvider.AadhaarCode, Ct)).Status);

        await using var db = world.Store.CreateDbContext();
        // SingleAsync would throw if the repeated attempts had made more than one record.
        var record = await db.KycRecords.AsNoTracking().SingleAsync(Ct);
        Assert.Equal(("2346", CheckStatus.Approved), (record.AadhaarLast4, record.AadhaarStatus));
        // No PAN was submitted, so an approved Aadhaar sets the second flag and leaves the first
        // false.
        Assert.Equal((false, true), await KycFlags.ReadAsync(world.Store, "u1", Ct));
    }

    [Fact]
    public async Task TheProfile_CarriesTheKycFlags()
    {
        await using var accounts = await AccountRig.StartAsync();
        var code = await accounts.SendOtpAsync("9876501234");
        UserProfileModel Login(Ludo.Server.Users.RpcReply r) => r.Data!.ToObject<UserProfileModel>()!;
        var first = Login(await accounts.Family.HandleAsync(new Ludo.Server.Rpc.RpcCall(new Ludo.Server.Users.RpcRequest("c1", null, RPC.LOGIN_USER, null, 0, null, null), RPC.LOGIN_USER,
            new JObject { ["MobNo"] = "9876501234", ["Pin"] = code }), Ct));
        Assert.False(first.IsKYC);
        await using (var db = accounts.Store.CreateDbContext())
        {
            // The approved PAN is written straight to the store after the login, so ProfileAsync
            // must read the flag afresh to show it. PAN approval is the only check set here, and
            // it is enough for IsKYC.
            db.KycRecords.Add(new KycRecord { UserId = first.UserId!, PanStatus = CheckStatus.Approved, PanLast4 = "234F", UpdatedUtc = DateTime.UtcNow });
            await db.SaveChangesAsync(Ct);
        }

        var profile = await accounts.Accounts.ProfileAsync(first.UserId!, Ct);

        Assert.True(Assert.IsType<UserProfileModel>(profile.Data).IsKYC);
    }
}
