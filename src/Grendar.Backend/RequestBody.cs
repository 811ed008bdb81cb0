using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>Reads request bodies with a cap and answers the usual refusals with a reason.</summary>
public static class RequestBody
{
    public static IResult TooLarge(long cap) => Results.Text($"body over the limit of {cap} bytes\n", statusCode: StatusCodes.Status413PayloadTooLarge);
    public static IResult Bad(string why) => Results.Text(why + "\n", statusCode: StatusCodes.Status400BadRequest);

    /// <summary>The body as JSON, or the refusal to send: 413 over the cap, 415 when not JSON, 400 when it does not parse.</summary>
    public static async Task<(JsonNode? json, IResult? refusal)> ReadJsonAsync(HttpRequest request, long cap)
    {
        if (request.ContentLength > cap) return (null, TooLarge(cap));
        var type = request.ContentType;
        if (type is null || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Results.Text("send the body as application/json\n", statusCode: StatusCodes.Status415UnsupportedMediaType));
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (buffer.Length + n > cap) return (null, TooLarge(cap));
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) { return (null, Results.Text(e.Message + "\n", statusCode: e.StatusCode)); }
        try
        {
            var node = JsonNode.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
            return node is null ? (null, Bad("body is JSON null")) : (node, null);
        }
        catch (JsonException e) { return (null, Bad("body is not valid JSON: " + e.Message)); }
    }

    /// <summary>A string property no longer than <paramref name="max"/>, or null.</summary>
    public static string? String(JsonObject o, string name, int max)
    {
        if (o[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
        var s = v.GetValue<string>();
        return s.Length <= max ? s : null;
    }
}
