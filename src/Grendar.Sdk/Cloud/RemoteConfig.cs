using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>The information record of the last fetch.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>
/// Remote configuration from the backend's <c>/config</c>: defaults registered by the caller, values
/// fetched into a pending set and made current by <see cref="ActivateAsync"/>. A key the server leaves
/// out reads as its default. A 429 answer records the end of the throttling from Retry-After.
/// </summary>
public sealed class RemoteConfig
{
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(15);
    public const long MaxBodyBytes = 256 * 1024;
    /// <summary>Error codes of a failed fetch.</summary>
    public const int ErrorThrottled = 429, ErrorNetwork = 1, ErrorInvalidAnswer = 2, ErrorServer = 3;

    private readonly CloudServices _services;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private ConfigInfo _info = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private DateTime _lastSuccess = DateTime.MinValue;

    internal RemoteConfig(CloudServices services) => _services = services;

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    /// <summary>Registers the defaults (booleans, integers, strings); completes at once.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults)
            d[k] = v switch
            {
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => v?.ToString() ?? "",
            };
        lock (_gate) _defaults = d;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the server's values unless a fetch succeeded less than <paramref name="cacheExpiration"/>
    /// ago (zero: always from the server). The task fails when the fetch does; <see cref="Info"/> says why.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var backend = _services.Backend;
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && DateTime.Now - _lastSuccess < cacheExpiration) return Task.CompletedTask;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        if (backend is null)
        {
            lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            return Task.FromException(new CloudException(ErrorNetwork, "no backend address is configured"));
        }
        string token = CloudServices.InstallationToken();
        return Task.Run(() => FetchFromServer(backend, token));
    }

    private async Task FetchFromServer(string backend, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, backend + "/config");
        req.Headers.Add("X-Installation-Id", token);
        var reply = await Web.SendAsync(req, MaxBodyBytes, FetchTimeout, _services.Stopping).ConfigureAwait(false);
        // The task ends cancelled; the record stays pending.
        _services.Stopping.ThrowIfCancellationRequested();
        if (reply.Status == (int)HttpStatusCode.TooManyRequests)
        {
            var now = DateTime.Now;
            var ra = reply.Headers?.RetryAfter;
            var end = ra?.Delta is { } delta && delta < TimeSpan.FromDays(365) ? now + delta
                : ra?.Date is { } date && date > DateTimeOffset.MinValue.AddDays(1) ? date.LocalDateTime
                : now.AddSeconds(60);
            Fail(FetchFailureReason.Throttled, end);
            throw new CloudException(ErrorThrottled, $"fetch throttled by the server until {end}");
        }
        switch (reply.Result)
        {
            case WebResult.ProtocolError:
                Fail(FetchFailureReason.Error, null);
                throw new CloudException(ErrorServer, $"{backend}/config answered HTTP {reply.Status}");
            case WebResult.ConnectionError:
                Fail(FetchFailureReason.Error, null);
                throw new CloudException(ErrorNetwork, reply.Error.StartsWith("no answer", StringComparison.Ordinal) ? $"no answer from {backend} within {FetchTimeout.TotalSeconds:0} s" : reply.Error);
            case WebResult.DataProcessingError:
                Fail(FetchFailureReason.Error, null);
                throw new CloudException(ErrorInvalidAnswer, "the configuration " + reply.Error);
        }
        if (Parse(reply.Body, out var why) is not { } values)
        {
            Fail(FetchFailureReason.Error, null);
            throw new CloudException(ErrorInvalidAnswer, "the configuration is not valid: " + why);
        }
        lock (_gate)
        {
            _fetched = values;
            _lastSuccess = DateTime.Now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Invalid, FetchTime = _lastSuccess };
        }
    }

    /// <summary>
    /// {"values": {key: number | bool | string}}; other kinds of value are not configuration and are
    /// skipped. Any other answer is refused (null, with <paramref name="why"/>), never thrown.
    /// </summary>
    internal static Dictionary<string, string>? Parse(byte[] body, out string why)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                why = "expected {\"values\": {...}}";
                return null;
            }
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: d[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number: d[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: d[p.Name] = "true"; break;
                    case JsonValueKind.False: d[p.Name] = "false"; break;
                }
            }
            why = "";
            return d;
        }
        catch (JsonException e) { why = e.Message; return null; }
        // Valid JSON whose key or text holds an escaped lone surrogate: no text can carry it.
        catch (InvalidOperationException) { why = "a text holds a lone surrogate escape"; return null; }
    }

    private void Fail(FetchFailureReason why, DateTime? throttledUntil)
    {
        lock (_gate)
            _info = _info with
            {
                LastFetchStatus = LastFetchStatus.Failure,
                LastFetchFailureReason = why,
                ThrottledEndTime = throttledUntil ?? _info.ThrottledEndTime,
            };
    }

    /// <summary>Makes the fetched values current; true when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    /// <summary>The current value of a key: the activated server value, else the default, else empty.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return new ConfigValue(key, v, ValueSource.Remote);
            if (_defaults.TryGetValue(key, out v)) return new ConfigValue(key, v, ValueSource.Default);
            return new ConfigValue(key, "", ValueSource.Static);
        }
    }
}

public enum ValueSource { Static, Default, Remote }

/// <summary>One configuration value, read as the type its key has.</summary>
public readonly record struct ConfigValue(string Key, string Raw, ValueSource Source)
{
    /// <summary>The value as a 64-bit integer; a value that is not a whole number throws <see cref="FormatException"/>.</summary>
    public long LongValue =>
        Source == ValueSource.Static && Raw.Length == 0 ? 0
        : long.TryParse(Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n
        : throw new FormatException($"remote value '{Key}' = '{Raw}' is not a whole number");

    /// <summary>true/false (also 1/0, yes/no, on/off); anything else throws <see cref="FormatException"/>.</summary>
    public bool BooleanValue => Raw.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" or "" => false,
        _ => throw new FormatException($"remote value '{Key}' = '{Raw}' is not a boolean"),
    };

    public string StringValue => Raw;
}
