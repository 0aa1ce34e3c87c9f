using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rpc;

/// <summary>
/// Sends a user an unrequested GET_USER_COIN_BALANCE reply after every credit, so a purchase, a prize or a refund
/// shows without the client asking. Pushes leave the booking thread (a room grain books prizes, and waiting there on
/// the user's grain could deadlock with a user grain calling the room), one user's pushes in order, each reading the
/// balance fresh so the last one sent is the latest.
/// </summary>
public sealed partial class CoinBalancePusher(IServiceProvider services, ILogger<CoinBalancePusher> logger) : ILedgerCreditObserver
{
    private readonly Dictionary<string, Task> tails = new(StringComparer.Ordinal);

    // Resolved on first use: the ledger is built in hosts without a silo too, where there is nobody to push to.
    private UserMessenger? messenger;

    public void OnCredited(MoneyLedger ledger, LedgerCredit credit) => Enqueue(credit.UserId, () => PushAsync(ledger, credit));

    /// <summary>Completes when every push queued so far for the user has been tried.</summary>
    public Task WhenIdleAsync(string userId)
    {
        lock (tails)
            return tails.GetValueOrDefault(userId) ?? Task.CompletedTask;
    }

    /// <summary>The record a credit is announced with: the balance, and for a purchase what the client's analytics want.</summary>
    public static async Task<UserCoinBalanceResModel> RecordAsync(MoneyLedger ledger, LedgerCredit credit)
    {
        var record = WalletRpcFamily.Record(credit.UserId, await ledger.BalancesAsync(credit.UserId));
        if (credit.Kind == "deposit")
        {
            record.IsAddedBySelf = true;
            record.CoinsPurchased = LedgerAccounts.ToCoins(credit.Amount);
            record.PaymentCount = await ledger.DepositCountAsync(credit.UserId);
        }
        return record;
    }

    private void Enqueue(string userId, Func<Task> push)
    {
        lock (tails)
        {
            var previous = tails.GetValueOrDefault(userId) ?? Task.CompletedTask;
            var next = previous.ContinueWith(_ => push(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            tails[userId] = next;
            next.ContinueWith(_ =>
            {
                lock (tails)
                {
                    if (tails.TryGetValue(userId, out var last) && last == next)
                        tails.Remove(userId);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private async Task PushAsync(MoneyLedger ledger, LedgerCredit credit)
    {
        try
        {
            messenger ??= services.GetService<UserMessenger>();
            if (messenger is null)
                return;
            var record = await RecordAsync(ledger, credit);
            await messenger.SendEventAsync(credit.UserId, HubMessages.RequestTypeRpc, RPC.GET_USER_COIN_BALANCE, record);
        }
        catch (Exception e)
        {
            // The coins are booked either way; the client reads them at its next balance request.
            LogPushFailed(e, credit.UserId, credit.Key);
        }
    }

    [LoggerMessage(LogLevel.Warning, "Balance push to {UserId} after {Key} failed.")]
    private partial void LogPushFailed(Exception exception, string userId, string key);
}
