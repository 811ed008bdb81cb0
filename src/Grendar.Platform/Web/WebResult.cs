namespace Grendar.Platform;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Not finished (or not yet delivered to the main thread).</summary>
    InProgress,
    /// <summary>A 2xx answer whose body was read in full and, for images, decoded.</summary>
    Success,
    /// <summary>No answer: refused, unreachable, name not resolved, timed out, cut off mid-body.</summary>
    ConnectionError,
    /// <summary>The server answered with a status that is not success (see <see cref="WebGet.responseCode"/>).</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be used: over the size cap, wrong kind, undecodable.</summary>
    DataProcessingError,
}

/// <summary>What a request fetches; each kind has its own body cap and overall timeout.</summary>
public enum WebKind { Text, Bytes, Image, File }
