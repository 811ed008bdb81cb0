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
          --data-dir DIR    the folder it serves from, filled with editable defaults on first start
                            (default $XDG_DATA_HOME/grendar-backend)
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
var server = BackendServer.Start(args);
if (server is null) return 1;
// Scripts read the address from this line (run.sh waits for it).
Console.WriteLine($"Grendar backend listening on {server.Url} (data in {server.DataDir})");
if (server.Operator.NewlyGenerated is { } key)
    Console.WriteLine($"Operator key (shown once; kept in {System.IO.Path.Combine(server.DataDir, OperatorKey.FileName)}): {key}");
Console.Out.Flush();
await server.WaitForShutdownAsync();
await server.DisposeAsync();
return 0;
