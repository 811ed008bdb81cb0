using System;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Platform;

/// <summary>
/// This installation's token for the publisher's backend: asked for once (<c>POST /installations</c>),
/// kept in the settings store, sent in <see cref="HeaderName"/> with scores, events and push streams.
/// A request the backend refuses with 401 hands the token back through <see cref="Refused"/>, and the
/// next request asks for a new one (another backend, or its key changed). The store is touched on the
/// main thread only: from a worker the read and the write are posted to the engine's queue.
/// </summary>
public static class InstallationToken
{
    public const string HeaderName = "X-Installation-Token";
    public const string StoreKey = "BackendInstallationToken";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const int MaxAnswerBytes = 4096, MaxTokenLength = 128;
    private static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(2);

    private static readonly object Gate = new();
    private static string? _token;
    private static bool _loaded;
    private static Task<string?>? _asking;

    /// <summary>The token to send to <paramref name="backend"/>, asking it for one when none is kept; null (logged) when none could be had.</summary>
    public static async Task<string?> GetAsync(string backend, CancellationToken ct)
    {
        await LoadAsync().ConfigureAwait(false);
        Task<string?> asking;
        lock (Gate)
        {
            if (!string.IsNullOrEmpty(_token)) return _token;
            // One request for all callers that find no token at the same time.
            if (_asking is null || _asking.IsCompleted) _asking = AskAsync(backend);
            asking = _asking;
        }
        try { return await asking.WaitAsync(ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>Adds the token header to a request for <paramref name="backend"/>; the token sent, or null when there was none.</summary>
    public static async Task<string?> AttachAsync(HttpRequestMessage request, string backend, CancellationToken ct)
    {
        var token = await GetAsync(backend, ct).ConfigureAwait(false);
        if (token is not null) request.Headers.TryAddWithoutValidation(HeaderName, token);
        return token;
    }

    /// <summary>Call with the answer's status: a 401 drops the token so that the next request asks for a new one.</summary>
    public static void Seen(HttpStatusCode status, string? token)
    {
        if (status == HttpStatusCode.Unauthorized && token is not null) Refused(token);
    }

    public static void Refused(string token)
    {
        lock (Gate)
        {
            if (_token != token) return;
            _token = null;
        }
        Log.Info("backend: the installation token was refused; a new one will be asked for");
        OnMainThread(() => Prefs.DeleteKey(StoreKey));
    }

    /// <summary>Forgets what is in memory (tests: a new store, a new backend).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _token = null;
            _loaded = false;
            _asking = null;
        }
    }

    private static async Task LoadAsync()
    {
        lock (Gate) if (_loaded) return;
        var read = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnMainThread(() => read.TrySetResult(Prefs.GetString(StoreKey, "")));
        string kept;
        try { kept = await read.Task.WaitAsync(StoreWait).ConfigureAwait(false); }
        catch (TimeoutException) { return; } // no frame ran: try again on the next request
        lock (Gate)
        {
            if (_loaded) return;
            _loaded = true;
            if (_token is null && kept.Length is > 0 and <= MaxTokenLength) _token = kept;
        }
    }

    private static async Task<string?> AskAsync(string backend)
    {
        try
        {
            using var cts = new CancellationTokenSource(RequestTimeout);
            using var req = new HttpRequestMessage(HttpMethod.Post, backend.TrimEnd('/') + "/installations");
            using var resp = await Web.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                Log.Error($"backend: no installation token (HTTP {(int)resp.StatusCode})");
                return null;
            }
            var body = await Web.ReadCappedAsync(resp, MaxAnswerBytes, cts.Token).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(body);
            var token = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || !IsPrintableAscii(token))
            {
                Log.Error("backend: the installation answer holds no usable token");
                return null;
            }
            lock (Gate) _token = token;
            OnMainThread(() => Prefs.SetString(StoreKey, token));
            return token;
        }
        catch (Exception e) when (e is HttpRequestException or System.IO.IOException or OperationCanceledException or JsonException or InvalidOperationException)
        {
            Log.Error($"backend: no installation token: {(e is OperationCanceledException ? "timed out" : e.Message)}");
            return null;
        }
    }

    private static bool IsPrintableAscii(string s)
    {
        foreach (char c in s) if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>Runs on the engine's main thread when one runs, here otherwise (tools and tests without an engine).</summary>
    private static void OnMainThread(Action a)
    {
        if (Engine.CurrentOrNull is { } engine) engine.MainThread.Post(a);
        else a();
    }
}
