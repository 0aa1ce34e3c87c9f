using Ludo.Server.Hosting;
using Ludo.Server.Operators;

if (OperatorCommand.IsCommand(args))
    return await OperatorCommand.RunAsync(args, Console.Out, Console.Error);

var app = LudoServerHost.Build(LudoServerHost.CreateBuilder(args));
app.Run();
return 0;
