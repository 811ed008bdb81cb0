using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Grendar.Backend;

/// <summary>
/// The publisher's console at <c>/console</c>: server-rendered pages to run the backend, behind the
/// operator key. Signing in with the key opens a session (see <see cref="ConsoleSessions"/>); every
/// form that changes something carries an antiforgery token and is refused when it comes from
/// another site (its Origin, or no token).
/// </summary>
public static class ConsoleEndpoints
{
    public const string Root = "/console";
    public const string CsrfField = "csrf";
    internal const string AntiforgeryCookie = "grendar-console-form";

    /// <summary>
    /// The services the console's forms need: antiforgery tokens, protected by keys held in memory
    /// only. They live as long as the sessions do (a restart signs everyone out anyway), and no key
    /// file is left in the user's home.
    /// </summary>
    public static IServiceCollection AddConsole(this IServiceCollection services)
    {
        // Without a repository of its own the key ring would be written to the user's home at start-up.
        services.AddDataProtection();
        services.Configure<KeyManagementOptions>(o => o.XmlRepository = new MemoryKeyRepository());
        services.AddAntiforgery(ConfigureAntiforgery);
        return services;
    }

    private static void ConfigureAntiforgery(AntiforgeryOptions o)
    {
        o.FormFieldName = CsrfField;
        o.HeaderName = null;
        o.Cookie.Name = AntiforgeryCookie;
        o.Cookie.Path = Root;
        o.Cookie.HttpOnly = true;
        o.Cookie.SameSite = SameSiteMode.Strict;
        o.Cookie.SecurePolicy = Microsoft.AspNetCore.Http.CookieSecurePolicy.SameAsRequest;
    }

    public static void MapConsole(this WebApplication app, BackendContext ctx)
    {
        var console = new ConsoleApp(new ConsoleData(ctx), new ConsoleSessions(), ctx.Operator, app.Services.GetRequiredService<IAntiforgery>());
        var group = app.MapGroup(Root);
        group.AddEndpointFilter(async (context, next) =>
        {
            var h = context.HttpContext.Response.Headers;
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self'; media-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "same-origin"; // "no-referrer" would make the browser send "Origin: null" with the console's own forms
            h.CacheControl = "no-store";
            return await next(context);
        });

        group.MapGet("/console.css", () => Results.Text(Html.Css, "text/css; charset=utf-8"));
        group.MapGet("/console.js", () => Results.Text(Html.Script, "text/javascript; charset=utf-8"));
        group.MapGet("", (HttpContext http) => Results.Redirect(console.Sessions.Get(http.Request) is null ? Root + "/signin" : Root + "/config"));
        group.MapGet("/signin", (HttpContext http) => console.Sessions.Get(http.Request) is null
            ? console.SignInPage(http, null, StatusCodes.Status200OK)
            : Results.Redirect(Root + "/config"));
        group.MapPost("/signin", Task<IResult> (HttpContext http) => console.SignIn(http));
        group.MapPost("/signout", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
        {
            console.Sessions.End(http);
            return Task.FromResult(ConsoleApp.SeeOther("/signin"));
        }));
        group.MapPost("/timezone", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
        {
            if (TryZone(form["tz"], out var zone)) s.Zone = zone;
            var back = form["back"].ToString();
            bool ours = back.StartsWith(Root + "/", StringComparison.Ordinal) && !back.Contains("//", StringComparison.Ordinal) && !back.Contains('\\');
            return Task.FromResult(ConsoleApp.SeeOther(ours ? back[Root.Length..] : "/analytics"));
        }));

        ConfigPage.Map(group, console);
        PushPage.Map(group, console);
        AnalyticsPage.Map(group, console);
        LeaderboardsPage.Map(group, console);
        PromoPage.Map(group, console);
    }

    internal static bool TryZone(string? id, out TimeZoneInfo zone)
    {
        zone = TimeZoneInfo.Utc;
        if (string.IsNullOrWhiteSpace(id) || id.Length > 64) return false;
        if (!TimeZoneInfo.TryFindSystemTimeZoneById(id, out var z)) return false;
        zone = z;
        return true;
    }
}

/// <summary>The data-protection key ring in memory: it lasts as long as the process, like the sessions.</summary>
internal sealed class MemoryKeyRepository : IXmlRepository
{
    private readonly List<System.Xml.Linq.XElement> _keys = new();

    public IReadOnlyCollection<System.Xml.Linq.XElement> GetAllElements()
    {
        lock (_keys) return _keys.ConvertAll(k => new System.Xml.Linq.XElement(k));
    }

    public void StoreElement(System.Xml.Linq.XElement element, string friendlyName)
    {
        lock (_keys) _keys.Add(new System.Xml.Linq.XElement(element));
    }
}

/// <summary>What the console's pages share: the data adapter, the sessions and the guard around every request.</summary>
internal sealed class ConsoleApp
{
    public ConsoleData Data { get; }
    public ConsoleSessions Sessions { get; }
    private readonly OperatorKey _key;
    private readonly IAntiforgery _antiforgery;

    public ConsoleApp(ConsoleData data, ConsoleSessions sessions, OperatorKey key, IAntiforgery antiforgery)
    {
        Data = data;
        Sessions = sessions;
        _key = key;
        _antiforgery = antiforgery;
    }

    private static readonly (string path, string name)[] Nav =
    [
        ("/config", "Remote configuration"),
        ("/push", "Push"),
        ("/analytics", "Analytics"),
        ("/leaderboards", "Leaderboards"),
        ("/promo", "Cross-promotion and ads"),
    ];

    /// <summary>A page for a signed-in operator; anyone else is sent to the sign-in page.</summary>
    public async Task<IResult> Get(HttpContext http, Func<ConsoleSessions.Session, string, Task<IResult>> page)
    {
        var s = Sessions.Get(http.Request);
        if (s is null) return Results.Redirect(ConsoleEndpoints.Root + "/signin");
        try { return await page(s, Token(http)); }
        catch (Exception e) when (IsDataFailure(e)) { return DataFailure(http, e); }
    }

    /// <summary>The backend's files or stores failing under a page (locked, damaged, unreadable): a page saying so, not a bare 500.</summary>
    private static bool IsDataFailure(Exception e) =>
        e is System.IO.IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Text.Json.JsonException or TimeoutException;

    private IResult DataFailure(HttpContext http, Exception e) =>
        Message(http, "Data unavailable", "The backend's data could not be read or written, so nothing was changed: " + e.Message, StatusCodes.Status503ServiceUnavailable);

    /// <summary>
    /// A state-changing form: refused without a session, from another origin, or without the token
    /// of a console page; otherwise handed to <paramref name="handle"/> with the form's fields.
    /// </summary>
    public async Task<IResult> Post(HttpContext http, Func<ConsoleSessions.Session, IFormCollection, Task<IResult>> handle)
    {
        var refusal = await Refusal(http);
        if (refusal is not null) return refusal;
        var s = Sessions.Get(http.Request);
        if (s is null) return Message(http, "Signed out", "Your session has ended or you are not signed in. Sign in again, then repeat what you did.", StatusCodes.Status401Unauthorized);
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        try { return await handle(s, form); }
        catch (Exception e) when (IsDataFailure(e)) { return DataFailure(http, e); }
    }

    /// <summary>Why a form post is refused before anything else is looked at, or null.</summary>
    private async Task<IResult?> Refusal(HttpContext http)
    {
        var origin = http.Request.Headers.Origin.ToString();
        var site = http.Request.Headers["Sec-Fetch-Site"].ToString();
        bool foreign = (origin.Length > 0 && !string.Equals(origin, $"{http.Request.Scheme}://{http.Request.Host}", StringComparison.OrdinalIgnoreCase))
                       || site is "cross-site" or "same-site";
        if (foreign)
            return Message(http, "Refused", "This form was sent from another site, so the console did not act on it.", StatusCodes.Status403Forbidden);
        if (!http.Request.HasFormContentType)
            return Message(http, "Refused", "The console takes forms only.", StatusCodes.Status415UnsupportedMediaType);
        try { await _antiforgery.ValidateRequestAsync(http); }
        catch (AntiforgeryValidationException)
        {
            return Message(http, "Refused", "This form did not come from a console page (its antiforgery token is missing or wrong), so the console did not act on it.", StatusCodes.Status400BadRequest);
        }
        return null;
    }

    public string Token(HttpContext http) => _antiforgery.GetAndStoreTokens(http).RequestToken ?? "";

    public async Task<IResult> SignIn(HttpContext http)
    {
        var refusal = await Refusal(http);
        if (refusal is not null) return refusal;
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (!Sessions.MayTry(address, out var wait))
        {
            http.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return SignInPage(http, $"Too many wrong keys from this address: try again in {wait} s.", StatusCodes.Status429TooManyRequests);
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        if (!_key.Matches(form["key"].ToString().Trim()))
        {
            Sessions.Failed(address);
            return SignInPage(http, "That is not the operator key.", StatusCodes.Status401Unauthorized);
        }
        Sessions.Succeeded(address);
        ConsoleEndpoints.TryZone(form["tz"], out var zone);
        Sessions.Start(http, zone);
        return SeeOther("/config");
    }

    public IResult SignInPage(HttpContext http, string? error, int status)
    {
        var body = $"""
            <section class="signin">
              <p class="muted">Use the backend's operator key: the first start prints it, and it is kept in <code>{OperatorKey.FileName}</code> in the data folder (or set by <code>{OperatorKey.EnvironmentVariable}</code>).</p>
              {(error is null ? "" : $"<p class=\"error\" role=\"alert\" id=\"signin-error\">{Html.E(error)}</p>")}
              <form method="post" action="{ConsoleEndpoints.Root}/signin">
                {Html.Csrf(Token(http))}
                <input type="hidden" name="tz" value="" data-browser-zone>
                <p><label for="key">Operator key</label><br>
                <input type="password" id="key" name="key" autocomplete="current-password" required autofocus{(error is null ? "" : " aria-invalid=\"true\" aria-describedby=\"signin-error\"")}></p>
                <p><button type="submit">Sign in</button></p>
              </form>
            </section>
            """;
        return Document(http, "Sign in", null, null, body, status);
    }

    /// <summary>A page with only a heading and one message (refusals, sign-out notices).</summary>
    public IResult Message(HttpContext http, string title, string text, int status)
    {
        var s = Sessions.Get(http.Request);
        var link = s is null ? $"<a href=\"{ConsoleEndpoints.Root}/signin\">Sign in</a>" : $"<a href=\"{ConsoleEndpoints.Root}/config\">Back to the console</a>";
        return Document(http, title, null, s, $"<section><p class=\"error\" role=\"alert\">{Html.E(text)}</p><p>{link}</p></section>", status);
    }

    /// <summary>The whole document around a page's body.</summary>
    public IResult Document(HttpContext http, string title, string? current, ConsoleSessions.Session? s, string body, int status = StatusCodes.Status200OK)
    {
        var sb = new StringBuilder();
        sb.Append($"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{Html.E(title)} · Grendar console</title>
            <link rel="stylesheet" href="{ConsoleEndpoints.Root}/console.css">
            <script src="{ConsoleEndpoints.Root}/console.js" defer></script>
            </head>
            <body>
            <a class="skip" href="#main">Skip to content</a>
            <header>
            <p class="brand">Grendar console</p>
            """);
        if (s is not null)
        {
            sb.Append("<nav aria-label=\"Console pages\"><ul>");
            foreach (var (path, name) in Nav)
                sb.Append($"<li><a href=\"{ConsoleEndpoints.Root}{path}\"{(path == current ? " aria-current=\"page\"" : "")}>{Html.E(name)}</a></li>");
            sb.Append("</ul></nav>");
            sb.Append($"""<form method="post" action="{ConsoleEndpoints.Root}/signout">{Html.Csrf(Token(http))}<span>Times in {Html.E(s.Zone.Id)}</span><button type="submit" class="secondary">Sign out</button></form>""");
        }
        sb.Append($"</header>\n<main id=\"main\">\n<h1>{Html.E(title)}</h1>\n{body}\n</main>\n</body>\n</html>\n");
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>Sends the browser back to a page after a form did its work, so a reload does not repeat it.</summary>
    public static IResult SeeOther(string pathAndQuery) => new SeeOtherResult(ConsoleEndpoints.Root + pathAndQuery);

    private sealed class SeeOtherResult(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }
}
