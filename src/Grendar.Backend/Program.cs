using System;
using Grendar.Backend;

// The publisher's backend: remote configuration, push topics, time source, analytics ingestion,
// cross-promotion catalogue, ad server and leaderboards, each an endpoint group of its own file.
if (Array.Exists(args, a => a is "--help" or "-h"))
{
    Console.WriteLine("""
        Grendar publisher backend.
        Options:
          --urls URL        where to listen (default http://127.0.0.1:5080; port 0 picks a free one)
          --stop-when-input-closes
                            stop when standard input reaches its end (the game starts
                            the backend of a release this way)
          --data-dir DIR    the folder it serves from, filled with editable defaults on first start
                            (default $XDG_DATA_HOME/grendar-backend; on Windows
                            %APPDATA%\Grendar Backend, on macOS ~/Library/Application
                            Support/Grendar Backend)
          --postgres CONN   keep boards, installations, analytics and push messages in PostgreSQL
                            (an Npgsql connection string; also $GRENDAR_POSTGRES), so several
                            instances serve one game
          --shared-dir DIR  take the cross-promotion texts and media from DIR (shared by instances)
          --certificate F   TLS certificate for https:// addresses: a PFX (password in
                            $GRENDAR_CERTIFICATE_PASSWORD) or a PEM file
          --certificate-key F  the PEM key of a PEM certificate
        Kestrel's own settings work too, e.g. Kestrel__Certificates__Default__Path in the environment.
        The operator key is $GRENDAR_OPERATOR_KEY, or operator.key in the data folder.
        """);
    return 0;
}
// Started by the game beside it (a release): its standard input is the game's pipe, and its end
// (the game done, or gone however it ended) stops the service.
bool stopWhenInputCloses = Array.IndexOf(args, "--stop-when-input-closes") >= 0;
if (stopWhenInputCloses) args = Array.FindAll(args, a => a != "--stop-when-input-closes");
var server = BackendServer.Start(args);
if (server is null) return 1;
if (stopWhenInputCloses)
    _ = System.Threading.Tasks.Task.Run(async () =>
    {
        try
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (await input.ReadAsync(buffer) > 0) { }
        }
        catch (System.IO.IOException) { }
        await server.App.StopAsync();
    });
// Scripts read the address from this line (run.sh waits for it).
Console.WriteLine($"Grendar backend listening on {server.Url} (data in {server.DataDir})");
if (server.Operator.NewlyGenerated is { } key)
    Console.WriteLine($"Operator key (shown once; kept in {System.IO.Path.Combine(server.DataDir, OperatorKey.FileName)}): {key}");
Console.Out.Flush();
await server.WaitForShutdownAsync();
await server.DisposeAsync();
return 0;
