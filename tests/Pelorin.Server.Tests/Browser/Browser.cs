using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Pelorin.Server.Tests.Browser;

/// <summary>
/// Debian's chromium, headless, driven through its own chromedriver (nothing is downloaded). Tests skip when either
/// binary is missing. The browser's console is read after each page, so a page that logs an error fails its test.
/// A screenshot of a page goes to PELORIN_SCREENSHOT_DIR when it is set.
/// </summary>
sealed class Browser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium", DriverPath = "/usr/bin/chromedriver";

    public static string? Missing =>
        !File.Exists(ChromiumPath) ? ChromiumPath + " is not installed (Debian package chromium)"
        : !File.Exists(DriverPath) ? DriverPath + " is not installed (Debian package chromium-driver)" : null;

    readonly ChromeDriverService _service;

    public Browser(int width = 1280, int height = 1400)
    {
        _service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        _service.HideCommandPromptWindow = true;
        _service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run",
            $"--window-size={width},{height}", "--user-data-dir=" + Directory.CreateTempSubdirectory("pelorin-chromium-").FullName);
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        Driver = new ChromeDriver(_service, options, TimeSpan.FromSeconds(60));
    }

    public ChromeDriver Driver { get; }

    public void Go(Uri url) => Driver.Navigate().GoToUrl(url);

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public IReadOnlyList<IWebElement> FindAll(string css) => Driver.FindElements(By.CssSelector(css));

    /// <summary>The text of every cell of a table's body, row by row.
    /// A page still being replaced can hand out rows of the old one: read again then.</summary>
    public List<List<string>> Rows(string tableId)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return FindAll($"#{tableId} tbody tr").Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text.Trim()).ToList()).ToList();
            }
            catch (StaleElementReferenceException) when (attempt < 5)
            {
                WaitUntilLoaded();
            }
        }
    }

    /// <summary>What the console logged at warning level or above since the last call.</summary>
    public List<string> ConsoleProblems() =>
        Driver.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();

    /// <summary>Waits (up to 10 s) until the address the browser is at passes <paramref name="check"/>: a form's
    /// answer arrives after the click returns.</summary>
    public string WaitForUrl(Func<string, bool> check)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!check(Driver.Url) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        WaitUntilLoaded();
        return Driver.Url;
    }

    /// <summary>Waits (up to 10 s) until the document at the current address has finished loading, so what is found
    /// next belongs to it and not to the page it replaced.</summary>
    public void WaitUntilLoaded()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (Driver.ExecuteScript("return document.readyState") as string == "complete") return;
            }
            catch (WebDriverException) { } // between two documents the script has nowhere to run
            Thread.Sleep(50);
        }
    }

    public void Screenshot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("PELORIN_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Driver.GetScreenshot().SaveAsFile(Path.Combine(dir, name));
    }

    public void Dispose()
    {
        Driver.Quit();
        _service.Dispose();
    }
}
