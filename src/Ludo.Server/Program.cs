using Ludo.Server.Hosting;
using Ludo.Server.Operators;

if (OperatorCommand.IsCommand(args))
    return await OperatorCommand.RunAsync(args, Console.Out, Console.Error);

var builder = LudoServerHost.CreateBuilder(args);
// A server started without keys makes its own, once, rather than sharing any that came with the source.
foreach (var line in InstallationKeys.Apply(builder))
    Console.WriteLine(line);
var app = LudoServerHost.Build(builder);
app.Run();
return 0;
