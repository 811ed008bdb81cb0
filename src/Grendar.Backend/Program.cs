using Grendar.Backend;

// The publisher's backend: remote configuration, push topics, time source, analytics ingestion,
// cross-promotion catalogue, ad server and leaderboards, each an endpoint group of its own file.
var server = BackendServer.Start(args);
if (server is null) return 1;
await server.WaitForShutdownAsync();
return 0;
