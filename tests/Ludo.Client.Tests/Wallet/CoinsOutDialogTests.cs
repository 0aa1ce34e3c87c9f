/*
 * Tests the dialogs through which a player takes coins out: withdrawal, conversion, history, and
 * the PAN, Aadhaar, bank and UPI forms. A test sets replies on one FakeCoinsOutServices, opens a
 * lobby through LobbyRig, drives a dialog with clicks and field entries, then compares labels,
 * toasts or the requests recorded in server.Sent. The constructor installs the fake in the static
 * CoinsOutDialogs.ServicesFactory before a lobby is opened, and Dispose takes it out again. The
 * fake answers inside the call, so a reply that a dialog reads while opening must be set before it
 * opens.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Lobby;
using Ludo.Client.Wallet;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Wallet;

public sealed class CoinsOutDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly FakeCoinsOutServices server = new();

    public CoinsOutDialogTests()
    {
        // The lambda returns the same fake on each call, so whatever a dialog sends lands in the
        // instance the test inspects.
        CoinsOutDialogs.ServicesFactory = () => server;
        server.Balance = Balance();
    }

    public void Dispose()
    {
        // The factory is static and would outlive this test, so it is cleared to keep a finished
        // test's fake out of the next one.
        CoinsOutDialogs.ServicesFactory = null;
        rig.Dispose();
    }

    /// <summary>
    /// Tests read this only after rig.Open(); the null-forgiving operator states that a current
    /// instance exists by then.
    /// </summary>
    private CoinsOutDialogs Dialogs => CoinsOutDialogs.Current!;

    /// <summary>
    /// Takes the newest toast, or null when none was shown, so a test can compare with null to
    /// prove that no message appeared.
    /// </summary>
    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    /// <summary>
    /// Supplies the numbers the expectations are worked from: a bank fee of 2 percent, a flat UPI
    /// fee of 10, 30 percent tax above 500, and 10 percent cash back. By default only the bank
    /// account is approved. An account counts as added for any status but NONE, so a pending one is
    /// added too.
    /// </summary>
    private static UserCoinBalanceResModel Balance(AccountApprovalStatus upi = AccountApprovalStatus.NONE, AccountApprovalStatus bank = AccountApprovalStatus.APPROVED) => new()
    {
        WinCoin = 2000,
        MinWithdraw = 100,
        MaxWithdraw = 10_000,
        WithdrawChargeBank = 2,
        WithdrawChargeUpi = 10,
        IsUpiFixed = true,
        TdsFreeAmt = 500,
        TdsPercent = 30,
        CdCashBackPerc = 10,
        CdMinAmt = 10,
        CdMaxAmt = 0,
        CdNote = "Convert note",
        UpiAddStatus = (int)upi,
        BankAccAddStatus = (int)bank,
        IsUpiAdded = upi != AccountApprovalStatus.NONE,
        IsBankAccountAdded = bank != AccountApprovalStatus.NONE,
        UpiRemark = upi == AccountApprovalStatus.REJECTED ? "This UPI address does not exist." : "",
    };

    /// <summary>
    /// Opens the lobby first, then the dialog, and steps 0.7 seconds so that it has settled. A test
    /// that needs another balance must set server.Balance before calling this, because the dialog
    /// asks for it on opening.
    /// </summary>
    private WithdrawAmountDialogController OpenWithdraw()
    {
        rig.Open();
        Dialogs.Withdraw.InitDialog();
        rig.Harness.Step(0.7);
        return Dialogs.Withdraw;
    }

    /// <summary>
    /// Wraps the assignment in focus and blur so the field goes through a whole edit, then runs
    /// frames. The dialogs' checks and clean-up of the text show their results after this, so
    /// assertions can follow directly.
    /// </summary>
    private void Enter(InputField field, string text)
    {
        field.Focus();
        field.Text = text;
        field.Blur();
        rig.Harness.StepFrames();
    }

    /// <summary>
    /// The second case shows the KYC gate: the same withdraw button leads to the PAN dialog when
    /// the profile has IsKYC false. History and KYC status open without that condition.
    /// </summary>
    [Theory]
    [InlineData("BtnWithdrawAmount", true, "WithdrawAmountDialog")]
    [InlineData("BtnWithdrawAmount", false, "PanKycDialog")]
    [InlineData("BtnWithdrawHistory", false, "WithdrawlHistoryDialog")]
    [InlineData("BtnKyc", false, "KycStatusDialog")]
    public void TheLobbysButtons_OpenTheirDialogs(string button, bool kycDone, string dialog)
    {
        var profile = LobbyRig.Player();
        profile.IsKYC = kycDone;
        rig.Open(profile);

        rig.Harness.Click(button);
        // The withdraw button reads the balance first.
        rig.Services.CoinBalanceCallback?.Invoke();
        rig.Harness.Step(0.7);

        Assert.True(rig.Harness.IsVisible(dialog), dialog);
        Assert.NotEqual(LobbyDialogs.MESSAGE_COMING_SOON, Toast);
    }

    /// <summary>
    /// CdMaxAmt is 0 in the balance, and the convert title then shows the 2000 winnings as its
    /// maximum. The approved UPI account swaps its add button for a toggle that is already on,
    /// while the pending bank account keeps a visible but disabled add button with the pending
    /// picture.
    /// </summary>
    [Fact]
    public void TheBalance_FillsLimitsTaxFreeTextAndAccounts_AnApprovedUpiBecomesThePayoutKind()
    {
        server.Balance = Balance(upi: AccountApprovalStatus.APPROVED, bank: AccountApprovalStatus.PENDING);
        var dialog = OpenWithdraw();

        Assert.Equal(1, server.BalanceRequests);
        Assert.Equal("*(Min-100, Max-10000)", dialog.TxtAmountTitle.Content);
        Assert.Equal("*(Min-10, Max-2000)", dialog.TxtAmountTitleCD.Content);
        Assert.Equal("You can withdraw upto Rs. 500 without any TDS", dialog.TxtTdsFree.Content);
        Assert.Equal((WD_TYPE.UPI, true, true, false), (dialog.withdrawType, dialog.ToggleUpi.Active, dialog.ToggleUpi.IsOn, dialog.BtnAddUpi.Active));
        Assert.Equal("Withdrawal Fee (10)", dialog.TxtFeeLabel.Content);
        Assert.Equal((true, false, false, "Withdraw/status-pending"), (dialog.BtnAddBank.Active, dialog.BtnAddBank.Interactable, dialog.ToggleBank.Active, dialog.AddBankPicture));
    }

    /// <summary>
    /// The fee comes off first, and tax falls only on what is left above 500. For 1000 to the bank:
    /// 2 percent is 20, leaving 980; 30 percent of the 480 above 500 is 144; the net is 836. For
    /// 510.20 the fee rounds from 10.204 to 10.20, which leaves exactly 500 and no tax.
    /// </summary>
    [Theory]
    // kind, amount, fee, tax, net: the server's own computation, so the preview is the charge
    [InlineData(WD_TYPE.BANK, "1000", "20.00", "144.00", "836.00")]
    [InlineData(WD_TYPE.UPI, "100", "10.00", "0.00", "90.00")] // a fixed fee of 10 whatever the amount
    [InlineData(WD_TYPE.BANK, "510.20", "10.20", "0.00", "500.00")] // exactly the tax-free amount plus the fee
    public void ThePreview_ShowsFeeTaxAndNet(WD_TYPE kind, string amount, string fee, string tax, string net)
    {
        server.Balance = Balance(upi: AccountApprovalStatus.APPROVED);
        var dialog = OpenWithdraw();
        (kind == WD_TYPE.UPI ? dialog.ToggleUpi : dialog.ToggleBank).IsOn = true;

        Enter(dialog.InputAmount, amount);

        Assert.Equal((fee, tax, net, decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
            (dialog.TxtFee.Content, dialog.TxtTax.Content, dialog.TxtNet.Content, dialog.TxtTotal.Content));
        Assert.True(dialog.BtnWithdraw.Interactable);
    }

    /// <summary>
    /// The maximum is lowered to 1500, below the 2000 winnings, so the two upper bounds can be told
    /// apart. 2500 breaks both and reports the balance, which shows that the winnings are checked
    /// first; that case also empties the field, while 99.99 stays in it. The minimum itself, 100,
    /// is accepted.
    /// </summary>
    [Theory]
    [InlineData("99.99", "Min. amount required is 100")]
    [InlineData("100", null)]
    [InlineData("2500", "Insufficient Balance!")]
    public void TheAmount_IsHeldToTheLimitsAndTheWinnings(string amount, string? toast)
    {
        server.Balance = Balance();
        server.Balance.MaxWithdraw = 1500;
        var dialog = OpenWithdraw();

        Enter(dialog.InputAmount, amount);

        Assert.Equal(toast, Toast);
        Assert.Equal(toast is null, dialog.BtnWithdraw.Interactable);
        Assert.Equal(toast == "Insufficient Balance!" ? "" : amount, dialog.InputAmount.Text);

        // 1600 is covered by the winnings but lies above the maximum, so this time the limit
        // message appears.
        Enter(dialog.InputAmount, "1600");
        Assert.Equal("Max. amount is 1500", Toast);
    }

    /// <summary>
    /// An approved bank account alone selects no payout kind, so the first click must send nothing.
    /// At 500 the bank's 2 percent and the flat UPI charge both come to 10, and the remaining 490
    /// is under the tax-free 500.
    /// </summary>
    [Fact]
    public void Withdraw_WithNoPayoutKindChosen_SendsNothing_AndWithOneSendsOnlyTheKind()
    {
        server.Balance = Balance(bank: AccountApprovalStatus.APPROVED);
        var dialog = OpenWithdraw();
        Enter(dialog.InputAmount, "500");
        rig.Harness.Click("WithdrawAmountDialog/Panel/WithdrawPanel/BtnWithdraw");
        Assert.Empty(server.Sent);
        // What it would have charged stays shown: the fee, and the amount less the fee.
        Assert.Equal(("Rs. 10.00", "Rs. 490.00", "Rs. 500"), (dialog.TxtFee.Content, dialog.TxtNet.Content, dialog.TxtTotal.Content));

        dialog.ToggleBank.IsOn = true;
        Enter(dialog.InputAmount, "500");
        rig.Harness.Click("WithdrawAmountDialog/Panel/WithdrawPanel/BtnWithdraw");

        // Only the type and the amount carry data: the account fields go out blank and the UPI
        // address and OTP null, although a bank account is on file. The amount field is emptied
        // after sending.
        var sent = Assert.IsType<WithdrawAmountReqModel>(Assert.Single(server.Sent));
        Assert.Equal(("42", "BANK", "500", "", "", "", null, null), (sent.UserId, sent.Type, sent.Amount, sent.AccountHolderName, sent.AccountNumber, sent.IfscCode, sent.Upi, sent.Otp));
        Assert.Equal("", dialog.InputAmount.Text);
    }

    /// <summary>
    /// Guards the pairing of subscribe and unsubscribe. If HideDialog left its handlers attached,
    /// three rounds would pile them up and one reply would be handled several times. Closed means 0
    /// handlers; open means 3, one for each event of the service.
    /// </summary>
    [Fact]
    public void OpeningAndClosingSeveralTimes_LeavesOneSubscriptionPerReply_AndAReplyShowsOneMessage()
    {
        rig.Open();
        for (var i = 0; i < 3; i++)
        {
            Dialogs.Withdraw.InitDialog();
            rig.Harness.Step(0.7);
            Dialogs.Withdraw.HideDialog();
            rig.Harness.Step(0.7);
        }
        Assert.Equal(0, server.Subscribers);
        Dialogs.Withdraw.InitDialog();
        rig.Harness.Step(0.7);
        Assert.Equal(3, server.Subscribers);

        server.RaiseWithdrawn(1000, "Your withdrawal request is received.");
        rig.Harness.Step(0.7);

        Assert.Equal(("Message", "Your withdrawal request is received."), (rig.Dialogs.InfoDialog.Title, rig.Dialogs.InfoDialog.Message));
        Assert.False(Dialogs.Withdraw.Active);
    }

    /// <summary>
    /// The whole 2000 winnings may be converted, and 10 percent cash back adds 200 for a total of
    /// 2200. The cash back is only previewed: the request carries the plain 2000.
    /// </summary>
    [Fact]
    public void Convert_UpToTheWinnings_PreviewsTheCashBack_AndSendsTheAmount()
    {
        var dialog = OpenWithdraw();
        rig.Harness.Click("WithdrawAmountDialog/Panel/BtnTabConvert");
        Assert.True(dialog.ConvertPanel.Active);

        Enter(dialog.InputAmountCD, "2000");
        Assert.Equal(("2000.00", "200.00", "2200.00"), (dialog.TxtAmountCD.Content, dialog.TxtCashBackCD.Content, dialog.TxtTotalCD.Content));
        rig.Harness.Click("WithdrawAmountDialog/Panel/ConvertPanel/BtnConvert");

        var sent = Assert.IsType<ConvertAmountReqModel>(Assert.Single(server.Sent));
        Assert.Equal(("42", "2000"), (sent.UserId, sent.Amount));
    }

    [Fact]
    public void History_ShowsNoDataWhenEmpty_AndCancelsAPendingEntry()
    {
        rig.Open();
        Dialogs.History.InitDialog();
        rig.Harness.Step(0.7);
        Assert.True(Dialogs.History.TxtNoData.Active);
        Dialogs.History.HideDialog();
        rig.Harness.Step(0.7);

        // Set between two openings, so the second InitDialog has to fetch the list again and hide
        // the no-data text. Only the pending entry may show a cancel button.
        server.History = [new() { Id = 7, Name = "Withdrawal to bank", Cost = "1000.00", Action = "Pending", TxnType = "BANK" }, new() { Id = 6, Action = "Paid" }];
        Dialogs.History.InitDialog();
        rig.Harness.Step(0.7);
        var items = Enumerable.Range(0, 2).Select(i => (ItemWithdrawHistory)Dialogs.History.List.GetItemView(i)!).ToList();
        Assert.False(Dialogs.History.TxtNoData.Active);
        Assert.Equal(("Status: Pending", true, false), (items[0].TxtStatus.Content, items[0].BtnCancel.Active, items[1].BtnCancel.Active));

        rig.Harness.Click("WithdrawlHistoryDialog/Panel/HistoryList/Content/ItemWithdrawHistory/BtnCancel");
        rig.Harness.StepFrames(2);

        // The reply is a separate object with the same Id, so the dialog has to carry its new
        // status over to its own entry as well as to the row on screen. The row is fetched again
        // for the last check.
        Assert.Equal(7, Assert.IsType<WithdrawHistoryModel>(Assert.Single(server.Sent)).Id);
        Assert.Equal("Cancelled", Dialogs.History.Entries[0].Action);
        Assert.Equal("Status: Cancelled", ((ItemWithdrawHistory)Dialogs.History.List.GetItemView(0)!).TxtStatus.Content);
    }

    /// <summary>
    /// A PAN is five letters, four digits and a letter, so ABCD1234F fails for want of one letter.
    /// The text is upper-cased whether or not it passes, and a refused entry stays in the field
    /// with the submit button off.
    /// </summary>
    [Theory]
    [InlineData("abcde1234f", true)]
    [InlineData("xxABCDE1234Fyy", true)] // the check finds a PAN inside the text
    [InlineData("ABCD1234F", false)]
    public void ThePanField_IsUpperCasedAndChecked(string typed, bool valid)
    {
        rig.Open();
        Dialogs.Pan.InitDialog();
        rig.Harness.Step(0.5);

        Enter(Dialogs.Pan.InputPanNo, typed);

        Assert.Equal(typed.ToUpperInvariant(), Dialogs.Pan.InputPanNo.Text);
        Assert.Equal(valid, Dialogs.Pan.BtnSubmit.Interactable);
        Assert.Equal(valid ? null : PanKycDialogController.MESSAGE_INVALID, Toast);
    }

    /// <summary>
    /// The three statuses differ in letter case on purpose of the check: the verdict must not
    /// depend on it. Only approval sets IsKYC in the stored profile, only rejection offers
    /// resubmission, and in all three cases the number is read-only and the submit button hidden.
    /// </summary>
    [Theory]
    [InlineData("APPROVED", "Verified Successfully!", true, false)]
    [InlineData("pending", "Verification Pending!", false, false)]
    [InlineData("Rejected", "Verification Failed!", false, true)]
    public void KycData_ShowsTheServersVerdict(string status, string badge, bool kyc, bool resubmit)
    {
        server.KycData = new RpcResponseModel { Status = true, Data = new KycModel { KycStatus = status, PanName = "Asha Rao", PanNo = "XXXXXX234F", Msg = "note" } };
        rig.Open();
        Dialogs.Pan.InitDialog();
        rig.Harness.Step(0.5);

        Assert.Equal((badge, kyc, resubmit, false), (Dialogs.Pan.TxtStatus.Content, PreferenceManager.GetUserProfile()!.IsKYC, Dialogs.Pan.BtnResubmit.Active, Dialogs.Pan.BtnSubmit.Active));
        Assert.Equal(("XXXXXX234F", true), (Dialogs.Pan.InputPanNo.Text, Dialogs.Pan.InputPanNo.ReadOnly));
    }

    /// <summary>
    /// Walks the form through a bad IFSC, a mismatched confirmation and a refusal by the server.
    /// Only the last attempt reaches the server, and even its refusal runs the refresh callback
    /// once and closes the dialog.
    /// </summary>
    [Fact]
    public void BankAccount_ChecksItsForm_AndARefusalStillRefreshesAndCloses()
    {
        rig.Open();
        var refreshed = 0;
        Dialogs.Bank.InitDialog(() => refreshed++);
        rig.Harness.Step(0.5);
        var bank = Dialogs.Bank;

        // The fifth character of an IFSC must be a zero; here it is an A, so the field is emptied.
        // The later entry with outer spaces and small letters is accepted and sent as HDFC0001234.
        Enter(bank.InputIfsc, "HDFCA001234");
        Assert.Equal((BankAccAddController.MESSAGE_INVALID_IFSC, ""), (Toast, bank.InputIfsc.Text));
        Enter(bank.InputHolderName, "Asha Rao");
        Enter(bank.InputAccountNo, "1234 5678 9012");
        Enter(bank.InputConfirmAccountNo, "123456789013");
        Enter(bank.InputIfsc, " hdfc0001234 ");
        rig.Harness.Click("BankAccAddDialog/Panel/BtnProceed");
        Assert.Equal(BankAccAddController.MESSAGE_MISMATCH, Toast);
        Assert.Empty(server.Sent);

        // A refusal is a normal reply with Status false, not a call to the failure callback. The
        // spaced confirmation now equals the first number once spaces are removed.
        server.AccountReply = new RpcResponseModel { Status = false, Message = "The account holder's name at the bank does not match your profile." };
        Enter(bank.InputConfirmAccountNo, "1234 5678 9012");
        rig.Harness.Click("BankAccAddDialog/Panel/BtnProceed");
        rig.Harness.Step(0.7);

        var sent = Assert.IsType<BvRequest>(Assert.Single(server.Sent));
        Assert.Equal(("123456789012", "HDFC0001234", "Asha Rao", "9876543210"), (sent.accountNo, sent.ifscCode, sent.name, sent.phone));
        Assert.Equal((1, false), (refreshed, bank.Active));
        Assert.Equal(server.AccountReply.Message, Toast);
    }

    /// <summary>
    /// Spaces go before the format is judged: "asha rao" becomes one word without an @ and is
    /// cleared, while " asha @ okbank " becomes a valid address. The name in the request was not
    /// typed into this dialog.
    /// </summary>
    [Fact]
    public void Upi_RemovesSpacesAndRefusesAMalformedAddress()
    {
        rig.Open();
        Dialogs.Upi.InitDialog(() => { });
        rig.Harness.Step(0.5);

        Enter(Dialogs.Upi.InputUpi, "asha rao");
        Assert.Equal((UpiAddController.MESSAGE_INVALID, ""), (Toast, Dialogs.Upi.InputUpi.Text));
        Enter(Dialogs.Upi.InputUpi, " asha @ okbank ");
        Assert.Equal("asha@okbank", Dialogs.Upi.InputUpi.Text);
        rig.Harness.Click("UpiAddDialog/Panel/BtnProceed");
        Assert.Equal(("asha@okbank", "Asha Rao"), (Assert.IsType<UpiRequest>(Assert.Single(server.Sent)).vpa, ((UpiRequest)server.Sent[0]).name));
    }

    /// <summary>
    /// The two numbers differ only in their last digit, the check digit, so a test of length alone
    /// would let the first one through. Neither entry sends anything; the server hears only the OTP
    /// request and the OTP check.
    /// </summary>
    [Fact]
    public void Aadhaar_IsCheckedHere_ThenProvenByOtpThroughTheServer()
    {
        rig.Open();
        Dialogs.Adhaar.InitDialog();
        rig.Harness.Step(0.5);

        Enter(Dialogs.Adhaar.InputAdhaar, "2341 2341 2347");
        Assert.Equal((AdhaarKycDialogController.MESSAGE_INVALID, "", ""), (Toast, Dialogs.Adhaar.InputAdhaar.Text, Dialogs.Adhaar.AdhaarNo));
        Enter(Dialogs.Adhaar.InputAdhaar, "2341 2341 2346");
        rig.Harness.Click("AdhaarKycDialog/Panel/BtnVerify");
        rig.Harness.Step(0.5);
        rig.Harness.Click("AdhaarOTPDialog/Panel/BtnGetOtp");
        Assert.Equal("59 s", StepAndLabel(1));
        Enter(Dialogs.AdhaarOtp.InputOtp, "123456");
        rig.Harness.Click("AdhaarOTPDialog/Panel/BtnVerify");
        rig.Harness.Step(0.5);

        // Sent holds the requests as boxed tuples, and the cast succeeds only if its element types
        // match those that were boxed.
        Assert.Equal([(REQUEST_TYPE.GET_OTP, "234123412346", ""), (REQUEST_TYPE.VERIFY_MOBILE, "234123412346", "123456")], server.Sent.Cast<(REQUEST_TYPE, string?, string?)>());
        Assert.True(PreferenceManager.GetUserProfile()!.IsAdhaarKYC);
        Assert.Equal(AdhaarOTPDialogController.MESSAGE_VERIFIED, Toast);
    }

    private string? StepAndLabel(double seconds)
    {
        // The extra 0.05 carries the clock just past the whole second, so a countdown label is not
        // read right on the edge of a change.
        rig.Harness.Step(seconds + 0.05);
        return Dialogs.AdhaarOtp.BtnGetOtp.Label?.Content;
    }
}
