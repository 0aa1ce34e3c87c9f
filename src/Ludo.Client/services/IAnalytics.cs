using Ludo.Client.App;

namespace Ludo.Client.Services;

/// <summary>Named analytics events; the desktop has no analytics service, so the default only writes the log.</summary>
public interface IAnalytics
{
    void LogEvent(string name);

    void LogPurchase(string currency, double value);
}

public sealed class LogAnalytics : IAnalytics
{
    public void LogEvent(string name) => AppLog.Write("Analytics", name);

    public void LogPurchase(string currency, double value) =>
        AppLog.Write("Analytics", "purchase Currency=" + currency + " Value=" + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
}
