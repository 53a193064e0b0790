using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Hushstep.AccessServer.Tests;

/// <summary>The dashboard in a real browser: Debian's headless Chromium, driven through its WebDriver.</summary>
[Collection(PostgresCollection.Name)]
public sealed class BrowserTests(PostgresFixture postgres)
{
    private const string Chromium = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";

    /// <summary>Skipped, saying why, where Debian's chromium and chromium-driver are not installed (./test.sh installs them as root).</summary>
    public sealed class ChromiumFactAttribute : FactAttribute
    {
        public ChromiumFactAttribute()
        {
            if (!File.Exists(Chromium) || !File.Exists(Driver))
                Skip = $"Chromium is not installed ({Chromium} and {Driver}): apt-get install chromium chromium-driver (./test.sh does as root)";
        }
    }

    private static ChromeDriver Start()
    {
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = Chromium };
        // no sandbox: the tests may run as root, where Chromium's sandbox cannot start
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1400,1000", "--no-proxy-server");
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    [ChromiumFact]
    public async Task The_dashboard_shows_the_month_in_chromium_within_the_window_and_pages_back()
    {
        await using var s = new RunningService(StoreKind.Sqlite, postgres, now: DashboardTests.FirstDay);
        var month = DashboardTests.Month();
        // the newest report is the longest the game may send: a 255-character package and a 2,048-character deep link
        var longest = month.First(p => p.Value("network") is not null).Form.ToList();
        longest[2] = new("package_name", "com.hushstep." + new string('g', 242));
        longest[^1] = new("deeplink_content", "hushstep://promo/" + new string('x', 2031));
        longest[3] = new("cuid", new string('f', 32));
        await DashboardTests.PostAll(s, [.. month, new DashboardTests.Post(29, 86_399, longest)]);
        var figures = await s.Store.DashboardAsync(new DashboardQuery(new DateOnly(2026, 3, 1), new DateOnly(2026, 3, 30)));

        using var browser = Start();
        browser.Navigate().GoToUrl(new Uri(s.Address, "/?from=2026-03-01&to=2026-03-30"));
        Assert.Equal("Hushstep access reports", browser.Title);
        Assert.Equal(figures.Totals.DeviceDays.ToString(System.Globalization.CultureInfo.InvariantCulture), browser.FindElement(By.Id("total-devices")).Text);
        Assert.Equal(figures.Totals.Installs.ToString(System.Globalization.CultureInfo.InvariantCulture), browser.FindElement(By.Id("total-installs")).Text);
        // 30 days and the header, the empty ones greyed
        Assert.Equal(31, browser.FindElements(By.CssSelector("#days tr")).Count);
        Assert.Equal(2, browser.FindElements(By.CssSelector("#days tr.zero")).Count);
        var chart = browser.FindElement(By.Id("trend"));
        Assert.True(chart.Size.Width > 600 && chart.Size.Height > 100, $"the chart is {chart.Size}");
        Assert.Equal(3, chart.FindElements(By.TagName("polyline")).Count);
        // the stylesheet applied (it is the page's own, the only thing it loads)
        Assert.Equal("collapse", browser.FindElement(By.Id("last")).GetCssValue("border-collapse"));

        var js = (IJavaScriptExecutor)browser;
        // the 2,000-character deep link and the 250-character package stay in their cells: the page is no wider than the window
        Assert.True(Convert.ToInt64(js.ExecuteScript("return document.documentElement.scrollWidth - window.innerWidth;"), System.Globalization.CultureInfo.InvariantCulture) <= 0,
            "the page is wider than the window");
        var link = browser.FindElements(By.CssSelector("#last td.cut span")).First(e => e.GetAttribute("title")!.StartsWith("hushstep://promo/", StringComparison.Ordinal));
        Assert.Equal(2048, link.GetAttribute("title")!.Length);
        var cell = link.FindElement(By.XPath(".."));
        Assert.True(cell.Size.Width < 400, $"the deep link's cell is {cell.Size.Width} px wide");

        var first = browser.FindElement(By.CssSelector("#last tr:nth-child(2) td")).Text;
        browser.FindElement(By.Id("older")).Click();
        Assert.NotEqual(first, browser.FindElement(By.CssSelector("#last tr:nth-child(2) td")).Text);
        Assert.NotNull(browser.FindElement(By.Id("newest")));

        if (Environment.GetEnvironmentVariable("HUSHSTEP_DASHBOARD_SHOT") is { Length: > 0 } shot)
        {
            browser.Navigate().GoToUrl(new Uri(s.Address, "/?from=2026-03-01&to=2026-03-30"));
            browser.Manage().Window.Size = new System.Drawing.Size(1400, 1800);
            browser.GetScreenshot().SaveAsFile(shot);
            js.ExecuteScript("document.getElementById('last').scrollIntoView();");
            browser.GetScreenshot().SaveAsFile(Path.ChangeExtension(shot, null) + "-reports.png");
        }
    }
}
