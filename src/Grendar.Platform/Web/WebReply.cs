using System;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Grendar.Platform;

/// <summary>What one exchange through <see cref="Web.SendAsync"/> brought back; a plain value, safe to keep.</summary>
public sealed class WebReply
{
    public WebResult Result { get; }
    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int Status { get; }
    /// <summary>Why the exchange did not succeed, empty on success.</summary>
    public string Error { get; }
    /// <summary>The whole body (also of an error answer), empty when it was not read.</summary>
    public byte[] Body { get; }
    /// <summary>The answer's headers, or null when none arrived.</summary>
    public HttpResponseHeaders? Headers { get; }

    public bool IsSuccess => Result == WebResult.Success;

    internal WebReply(WebResult result, int status, string error, byte[] body, HttpResponseMessage? response)
    {
        Result = result;
        Status = status;
        Error = error;
        Body = body;
        Headers = response?.Headers;
    }

    internal static WebReply Fail(WebResult result, int status, string error, HttpResponseMessage? response = null) =>
        new(result, status, error, Array.Empty<byte>(), response);
}
