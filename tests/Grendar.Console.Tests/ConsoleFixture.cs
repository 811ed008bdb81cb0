using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Grendar.Backend;
using OpenQA.Selenium;
using Xunit;

namespace Grendar.Console.Tests;

/// <summary>The real backend over a fresh data folder with a known operator key, and one browser for all of a class's tests.</summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    public const string Key = "console-test-key-0123456789abcdef";
    public readonly string Dir = Directory.CreateTempSubdirectory("grendar-console-").FullName;
    public BackendServer Server = null!;
    public Browser Browser = null!;
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public string Url(string path) => Server.Url + path;
    public string ConfigPath => Path.Combine(Dir, ConfigEndpoints.FileName);

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(Dir, OperatorKey.FileName), Key + "\n");
        await Grendar.Sdk.Tests.SeededBackendData.Create(Dir); // the house-ad media, made once per run
        Server = await BackendServer.StartAsync("http://127.0.0.1:0", Dir);
        Browser = new Browser();
    }

    /// <summary>Signs in through the form, typing the key and pressing Enter; leaves the browser on the configuration page.</summary>
    public void SignIn()
    {
        Browser.Driver.Manage().Cookies.DeleteAllCookies();
        Browser.Go(Url("/console/signin"));
        Browser.Id("key").SendKeys(Key + Keys.Enter);
        Browser.Until(d => new Uri(d.Url).AbsolutePath == "/console/config", "the configuration page after signing in");
    }

    /// <summary>A new installation's token, as if it had first reached the backend <paramref name="age"/> ago.</summary>
    public string Token(TimeSpan age = default) => Server.Context.Tokens.Issue(DateTime.UtcNow - age).token;

    /// <summary>Posts JSON as a game would: with an installation token (a new installation's unless given).</summary>
    public Task<HttpResponseMessage> PostJson(string path, string json, string? token = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, Url(path)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        req.Headers.Add(InstallationTokens.HeaderName, token ?? Token());
        return Http.SendAsync(req);
    }

    public async Task DisposeAsync()
    {
        Browser?.Dispose();
        Http.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
