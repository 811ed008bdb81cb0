using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>The services' dependency check and a plain home page; both answers carry a Date header (the games' time source).</summary>
public static class HomeEndpoints
{
    public static void MapHome(this WebApplication app, BackendContext ctx)
    {
        app.MapGet("/health", () => Results.Text("ok\n")).OpenToAll();
        app.MapGet("/", () => Results.Text("Grendar publisher backend\n")).OpenToAll();
    }
}
