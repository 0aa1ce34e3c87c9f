namespace Ludo.Client.Tests.App;

/// <summary>Tests that touch the process-wide managers and the preference facade run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStaticsCollection
{
    public const string Name = "App statics";
}
