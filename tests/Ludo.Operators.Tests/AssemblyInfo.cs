[assembly: AssemblyFixture(typeof(Ludo.Operators.Tests.Support.Chromium))]
