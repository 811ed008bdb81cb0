using System;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Signed-in operators: a random session id in a cookie that scripts cannot read (HttpOnly), that the
/// browser sends only to this site's own pages (SameSite=Strict) and only over HTTPS when the console
/// is served over HTTPS. Sessions live in memory: a restart signs everyone out. Failed sign-ins are
/// counted per address, so the key cannot be guessed at speed.
/// </summary>
internal sealed class ConsoleSessions
{
    public const string CookieName = "grendar-console";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);
    public const int MaxSessions = 1000;
    public const int MaxFailures = 10;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);

    public sealed class Session
    {
        public required string Id { get; init; }
        public required DateTime Expires { get; init; }
        public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;
    }

    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int count, DateTime since)> _failures = new(StringComparer.Ordinal);

    public Session? Get(HttpRequest request)
    {
        var id = request.Cookies[CookieName];
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var s)) return null;
        if (s.Expires > DateTime.UtcNow) return s;
        _sessions.TryRemove(id, out _);
        return null;
    }

    public Session Start(HttpContext http, TimeZoneInfo zone)
    {
        if (_sessions.Count >= MaxSessions) Prune();
        var s = new Session
        {
            Id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            Expires = DateTime.UtcNow + Lifetime,
            Zone = zone,
        };
        _sessions[s.Id] = s;
        http.Response.Cookies.Append(CookieName, s.Id, CookieOptions(http.Request));
        return s;
    }

    public void End(HttpContext http)
    {
        var id = http.Request.Cookies[CookieName];
        if (id is not null) _sessions.TryRemove(id, out _);
        http.Response.Cookies.Delete(CookieName, CookieOptions(http.Request));
    }

    internal static CookieOptions CookieOptions(HttpRequest request) => new()
    {
        HttpOnly = true,
        Secure = request.IsHttps,
        SameSite = SameSiteMode.Strict,
        Path = ConsoleEndpoints.Root,
        IsEssential = true,
    };

    /// <summary>True while the address may try another key; the wait in seconds otherwise.</summary>
    public bool MayTry(string address, out int retryAfter)
    {
        retryAfter = 0;
        if (!_failures.TryGetValue(address, out var f)) return true;
        var left = f.since + FailureWindow - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) { _failures.TryRemove(address, out _); return true; }
        if (f.count < MaxFailures) return true;
        retryAfter = Math.Max(1, (int)Math.Ceiling(left.TotalSeconds));
        return false;
    }

    public void Failed(string address)
    {
        if (_failures.Count > 10_000) _failures.Clear(); // a flood of addresses: forget rather than grow
        _failures.AddOrUpdate(address, _ => (1, DateTime.UtcNow), (_, f) => (f.count + 1, f.since));
    }

    public void Succeeded(string address) => _failures.TryRemove(address, out _);

    private void Prune()
    {
        var now = DateTime.UtcNow;
        foreach (var (id, s) in _sessions)
            if (s.Expires <= now) _sessions.TryRemove(id, out _);
        // Still full: the oldest session makes room.
        if (_sessions.Count >= MaxSessions)
        {
            Session? oldest = null;
            foreach (var s in _sessions.Values) if (oldest is null || s.Expires < oldest.Expires) oldest = s;
            if (oldest is not null) _sessions.TryRemove(oldest.Id, out _);
        }
    }
}
