using System.Reflection;
using Ludo.Client.App;
using Xunit.v3;

[assembly: Ludo.Client.Tests.App.OwnClient]

namespace Ludo.Client.Tests.App;

/// <summary>
/// Every test runs on a client of its own, made (unless its constructor made one) before the test's first line: the
/// parts a test builds in its helpers and the test's own reads of preferences and managers then meet on one client,
/// and tests that run side by side never share one.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class OwnClientAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest, IXunitTest test) => ClientHost.ForThisFlow();
}
