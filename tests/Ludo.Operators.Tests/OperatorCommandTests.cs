/*
 * Runs the command that adds operators and resets their set-up links, and checks its exit code,
 * its two output streams and what it leaves in the store. RunAsync calls the command in this
 * process and points it at a SQLite file in a temporary folder. The tests then open the same file
 * through their own LudoStore and look up the printed token with OperatorAccounts. xUnit makes a
 * new instance for each test case, so each case starts with an empty folder of its own, which
 * Dispose removes.
 */
using Ludo.Server.Operators;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Operators.Tests;

/// <summary>The server's "operator" command, run as `dotnet run -- operator ...` runs it, against a store in a file.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-ops-cli-" + Guid.NewGuid().ToString("N"));

    private string Database => "Data Source=" + Path.Combine(folder, "ops.db");

    private async Task<(int Code, string Out, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The settings follow the command's own words and name the same file that the tests open,
        // so both sides see one store.
        string[] settings = ["--Ludo:DataFolder", folder, "--Ludo:Database", Database];
        var code = await OperatorCommand.RunAsync([.. args, .. settings], output, error, TestContext.Current.CancellationToken);
        return (code, output.ToString(), error.ToString());
    }

    private static string Token(string output)
    {
        // Single fails when the output holds no link or more than one. The token is unescaped
        // because the link carries it in URL form.
        var link = output.Split('\n').Select(l => l.Trim()).Single(l => l.Contains("/operator/setup?token=", StringComparison.Ordinal));
        return Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + "token=".Length)..]);
    }

    private OperatorAccounts Accounts(LudoStore store) => new(store, LudoClock.System, new AuditLog(LudoClock.System));

    [Fact]
    public async Task Add_PrintsAOneTimeSetUpLink_ForTheNamedRole_AndIsAudited()
    {
        var (code, output, _) = await RunAsync("operator", "add", "asha", "--role", "Finance", "--url", "https://console.example/");

        Assert.Equal(0, code);
        Assert.Contains("https://console.example/operator/setup?token=", output);
        using var store = new LudoStore(StoreSettings.Resolve(Database, folder));
        var setup = await Accounts(store).FindSetupAsync(Token(output), TestContext.Current.CancellationToken);
        Assert.Equal(("asha", OperatorRole.Finance), (setup?.Name, setup?.Role));
        await using var db = store.CreateDbContext();
        // SingleAsync runs over the whole table, so adding an operator must write exactly one
        // record.
        var record = await db.Set<AuditRecord>().SingleAsync(TestContext.Current.CancellationToken);
        Assert.Equal((OperatorAccounts.CommandLine, "operator.add", "operator:asha", "role finance"), (record.Operator, record.Action, record.Target, record.After));
    }

    /// <summary>
    /// Exit code 2 answers a command that is wrong in itself: no role, an unknown role, a bad name
    /// or an unknown verb. Code 1 answers a well-formed command that the store cannot satisfy, here
    /// a name that does not exist. Role "1" has its own case because .NET's enum parsing accepts
    /// numbers as well as names.
    /// </summary>
    [Theory]
    [InlineData(2, "operator", "add", "asha")]
    [InlineData(2, "operator", "add", "asha", "--role", "boss")]
    [InlineData(2, "operator", "add", "asha", "--role", "1")]
    [InlineData(2, "operator", "add", "bad name!", "--role", "admin")]
    [InlineData(2, "operator", "remove", "asha")]
    [InlineData(1, "operator", "reset", "nobody")]
    public async Task BadCommands_ChangeNothing(int expected, params string[] args)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(expected, code);
        Assert.Empty(output);
        Assert.NotEmpty(error);
    }

    [Fact]
    public async Task Reset_SpendsTheOldLink_AndANameIsAddedOnce()
    {
        var (_, first, _) = await RunAsync("operator", "add", "ravi", "--role", "support");
        var (again, _, error) = await RunAsync("operator", "add", "ravi", "--role", "admin");
        var (code, second, _) = await RunAsync("operator", "reset", "ravi");

        Assert.Equal(1, again);
        Assert.Contains("exists already", error);
        Assert.Equal(0, code);
        using var store = new LudoStore(StoreSettings.Resolve(Database, folder));
        var accounts = Accounts(store);
        Assert.Null(await accounts.FindSetupAsync(Token(first), TestContext.Current.CancellationToken));
        // Still Support: the refused second add, which asked for admin, did not change the role.
        Assert.Equal(OperatorRole.Support, (await accounts.FindSetupAsync(Token(second), TestContext.Current.CancellationToken))?.Role);
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on Windows would stop the folder
        // from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so that case passes quietly too. A folder left behind does not fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
