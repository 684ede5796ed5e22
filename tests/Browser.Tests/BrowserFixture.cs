using Microsoft.Playwright;

namespace Browser.Tests;

/// <summary>
/// One headless Chromium for a test class: the system's own browser (Debian's package "chromium", or
/// CHROMIUM_PATH), driven by Playwright without any browser download. Each test opens its own context, so
/// cookies and storage never leak from one test to the next.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    static readonly string[] knownPaths = ["/usr/bin/chromium", "/usr/lib/chromium/chromium"];

    IPlaywright? playwright;

    public IBrowser Browser { get; private set; } = null!;

    public static string ExecutablePath =>
        Environment.GetEnvironmentVariable("CHROMIUM_PATH") is { Length: > 0 } path ? path
        : knownPaths.FirstOrDefault(File.Exists)
          ?? throw new InvalidOperationException("No Chromium found: install the Debian package chromium (scripts/test.sh does) or set CHROMIUM_PATH.");

    public async Task InitializeAsync()
    {
        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = ExecutablePath,
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
    }

    /// <summary>A fresh page in a context of its own; disposing the context closes it.</summary>
    public async Task<(IBrowserContext Context, IPage Page)> NewPage()
    {
        var context = await Browser.NewContextAsync();
        context.SetDefaultTimeout(30_000);
        return (context, await context.NewPageAsync());
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        playwright?.Dispose();
    }
}
