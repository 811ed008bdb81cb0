using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Platform;

/// <summary>
/// This installation's token for the publisher's backend: asked for once (<c>POST /installations</c>),
/// kept in the settings store, sent in <see cref="HeaderName"/> with scores, events and push streams.
/// A request refused with 401 (another backend, or its key changed) drops the token and is sent once
/// more with a new one. The settings store is touched on the main thread only: from a worker the read
/// and the write are posted to the engine's queue.
/// </summary>
public sealed class InstallationToken
{
    public const string HeaderName = "X-Installation-Token";
    /// <summary>Settings key of the kept token, as "backend-address token".</summary>
    public const string StoreKey = "BackendInstallationToken";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const int MaxAnswerBytes = 4096, MaxTokenLength = 128;
    private static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(2);

    private static readonly object Instances = new();
    private static readonly Dictionary<string, InstallationToken> ByStore = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly bool _kept; // backed by the current settings store; otherwise this run only
    private readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal); // by backend address
    private readonly Dictionary<string, Task<string?>> _asking = new(StringComparer.Ordinal);
    private bool _loaded;

    private InstallationToken(bool kept) => _kept = kept;

    /// <summary>The token of the installation whose settings store is <paramref name="storePath"/> (null: the current store).</summary>
    public static InstallationToken For(string? storePath)
    {
        var current = SettingsStore.Current.FilePath;
        var key = storePath ?? current ?? "";
        lock (Instances)
        {
            if (!ByStore.TryGetValue(key, out var t)) ByStore[key] = t = new InstallationToken(key == (current ?? ""));
            return t;
        }
    }

    /// <summary>Forgets every token held in memory (tests: a new store or a new backend).</summary>
    public static void Reset()
    {
        lock (Instances) ByStore.Clear();
    }

    /// <summary>
    /// One exchange through <see cref="Web.SendAsync"/> (its caps and timeout) with the token for
    /// <paramref name="backend"/>; after a 401, once more with a new token. Without a token the request
    /// is sent bare, and the answer says why.
    /// </summary>
    public async Task<WebReply> SendAsync(Func<HttpRequestMessage> make, string backend, long cap, TimeSpan timeout, CancellationToken ct = default)
    {
        for (int attempt = 0; ; attempt++)
        {
            var token = await GetAsync(backend, ct).ConfigureAwait(false);
            using var req = make();
            if (token is not null) req.Headers.TryAddWithoutValidation(HeaderName, token);
            var reply = await Web.SendAsync(req, cap, timeout, ct).ConfigureAwait(false);
            if (reply.Status != (int)HttpStatusCode.Unauthorized || token is null || attempt > 0) return reply;
            Refused(backend, token);
        }
    }

    /// <summary>
    /// The same for a response read as a stream (a push stream): the caller owns the answer and reads
    /// its body under its own limits.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> make, string backend, HttpCompletionOption option, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            var token = await GetAsync(backend, ct).ConfigureAwait(false);
            var req = make();
            if (token is not null) req.Headers.TryAddWithoutValidation(HeaderName, token);
            var resp = await Web.Client.SendAsync(req, option, ct).ConfigureAwait(false);
            if (resp.StatusCode != HttpStatusCode.Unauthorized || token is null || attempt > 0) return resp;
            resp.Dispose();
            req.Dispose();
            Refused(backend, token);
        }
    }

    /// <summary>The token to send to <paramref name="backend"/>, asking it for one when none is kept; null (logged) when none could be had.</summary>
    public async Task<string?> GetAsync(string backend, CancellationToken ct)
    {
        backend = backend.TrimEnd('/');
        await LoadAsync().ConfigureAwait(false);
        Task<string?> asking;
        lock (_gate)
        {
            if (_tokens.TryGetValue(backend, out var t)) return t;
            // One request for all callers that find no token at the same time.
            if (!_asking.TryGetValue(backend, out asking!) || asking.IsCompleted) _asking[backend] = asking = AskAsync(backend);
        }
        try { return await asking.WaitAsync(ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { return null; }
    }

    private void Refused(string backend, string token)
    {
        lock (_gate)
        {
            if (!_tokens.TryGetValue(backend, out var t) || t != token) return;
            _tokens.Remove(backend);
        }
        Log.Info("backend: the installation token was refused; asking for a new one");
    }

    private async Task LoadAsync()
    {
        lock (_gate)
        {
            if (_loaded) return;
            if (!_kept) { _loaded = true; return; }
        }
        var read = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnMainThread(() => read.TrySetResult(Prefs.GetString(StoreKey, "")));
        string kept;
        try { kept = await read.Task.WaitAsync(StoreWait).ConfigureAwait(false); }
        catch (TimeoutException) { return; } // no frame ran: tried again on the next request
        lock (_gate)
        {
            if (_loaded) return;
            _loaded = true;
            int space = kept.IndexOf(' ');
            if (space > 0 && kept.Length - space - 1 is > 0 and <= MaxTokenLength)
                _tokens.TryAdd(kept[..space], kept[(space + 1)..]);
        }
    }

    private async Task<string?> AskAsync(string backend)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, backend + "/installations");
        var reply = await Web.SendAsync(req, MaxAnswerBytes, RequestTimeout).ConfigureAwait(false);
        if (!reply.IsSuccess)
        {
            Log.Error($"backend: no installation token: {reply.Error}");
            return null;
        }
        string? token;
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            token = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { token = null; }
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || !IsPrintableAscii(token))
        {
            Log.Error("backend: the installation answer holds no usable token");
            return null;
        }
        lock (_gate) _tokens[backend] = token;
        if (_kept) OnMainThread(() => Prefs.SetString(StoreKey, backend + " " + token));
        return token;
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
