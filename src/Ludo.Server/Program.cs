/*
 * Builds the server application from the command-line arguments and runs it until shutdown.
 */
using Ludo.Server.Hosting;

var app = LudoServerHost.Build(LudoServerHost.CreateBuilder(args));
app.Run();
