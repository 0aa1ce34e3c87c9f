using System.Diagnostics;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>Waits on a condition that another thread makes true, for loaded machines where "soon" can be seconds.</summary>
internal static class Until
{
    public static async Task<bool> TrueAsync(Func<bool> condition, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (watch.Elapsed > limit)
                return condition();
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        return true;
    }
}
