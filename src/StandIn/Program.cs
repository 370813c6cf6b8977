/*
 * Loads options, then runs the server until shutdown and disposes it.
 */
using StandIn.Hosting;

var options = StandInOptions.Load(args);
await using var server = StandInServer.Build(options, args);
await server.StartAsync();
await server.RunUntilShutdownAsync();
