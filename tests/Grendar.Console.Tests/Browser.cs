using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Grendar.Console.Tests;

/// <summary>
/// The system's Chromium, headless, driven through the system's chromedriver: a new empty profile,
/// no first-run, sync, background or component traffic, and the sandbox off only when running as root
/// (Chromium refuses to start sandboxed as root).
/// </summary>
public sealed class Browser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    public ChromeDriver Driver { get; }
    private readonly string _profile = Directory.CreateTempSubdirectory("grendar-chromium-").FullName;

    public Browser()
    {
        if (!File.Exists(ChromiumPath) || !File.Exists(DriverPath))
            throw new InvalidOperationException($"browser tests need Debian's chromium and chromium-driver ({ChromiumPath}, {DriverPath}); .ci/run installs them");
        var service = ChromeDriverService.CreateDefaultService(System.IO.Path.GetDirectoryName(DriverPath)!, System.IO.Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", $"--user-data-dir={_profile}", "--window-size=1280,720");
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root") options.AddArgument("--no-sandbox");
        try
        {
            Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        }
        catch
        {
            service.Dispose();
            Directory.Delete(_profile, true);
            throw;
        }
        Driver.Manage().Timeouts().PageLoad = Wait;
    }

    public void Go(string url) => Driver.Navigate().GoToUrl(url);

    public IWebElement Find(By by) => Driver.FindElement(by);
    public IWebElement Id(string id) => Driver.FindElement(By.Id(id));

    /// <summary>Waits on a condition of the page (never on wall time alone); fails with <paramref name="what"/>.</summary>
    public T Until<T>(Func<IWebDriver, T> condition, string what)
    {
        var wait = new WebDriverWait(Driver, Wait) { Message = "never happened: " + what };
        wait.IgnoreExceptionTypes(typeof(NoSuchElementException), typeof(StaleElementReferenceException));
        try { return wait.Until(condition); }
        catch (WebDriverTimeoutException e)
        {
            string page;
            try { page = Text; } catch (WebDriverException) { page = "(unreadable)"; }
            throw new WebDriverTimeoutException($"{e.Message} (at {Driver.Url}, showing: {page})", e);
        }
    }

    public string Text => Driver.FindElement(By.TagName("body")).Text;
    public string UrlPath => new Uri(Driver.Url).AbsolutePath;

    /// <summary>Sets a field's value the way typing would, replacing what it held.</summary>
    public void Type(string id, string value)
    {
        var e = Id(id);
        e.Clear();
        e.SendKeys(value);
    }

    /// <summary>Form controls with no label, aria-label or aria-labelledby (names or ids).</summary>
    public List<string> UnlabelledControls() =>
        ((IEnumerable<object>)Driver.ExecuteScript("""
            return Array.from(document.querySelectorAll('input:not([type=hidden]), select, textarea'))
              .filter(e => !(e.labels && e.labels.length) && !e.getAttribute('aria-label') && !e.getAttribute('aria-labelledby'))
              .map(e => e.name || e.id || e.outerHTML);
            """)!).Select(o => o.ToString()!).ToList();

    public void Dispose()
    {
        try { Driver.Quit(); } catch (WebDriverException) { }
        Driver.Dispose();
        try { Directory.Delete(_profile, true); } catch (IOException) { }
    }
}
