using System.Diagnostics;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Debian's Chromium without a window, one run per look at a page: the DOM as it stands once the page has loaded,
/// or a screenshot of the viewport. Each run has a profile of its own in a fresh folder, so nothing of whoever
/// runs the tests is read or kept, and the browser's language and colour scheme are set as a visitor's would be.
/// </summary>
public sealed class HeadlessChromium(int width, int height, string acceptLanguage, bool dark)
{
    private static readonly string Program = Tools.Require("chromium", "chromium");
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The document after load, as Chromium serialises it.</summary>
    public async Task<string> DomAsync(Uri page) => (await RunAsync(page, "--dump-dom")).Output;

    /// <summary>A screenshot of the viewport, written to <paramref name="file"/>.</summary>
    public async Task ScreenshotAsync(Uri page, string file)
    {
        var (_, errors) = await RunAsync(page, "--screenshot=" + file);
        if (!File.Exists(file)) throw new InvalidOperationException($"chromium wrote no screenshot:\n{errors}");
    }

    private async Task<(string Output, string Errors)> RunAsync(Uri page, string what)
    {
        var profile = Directory.CreateTempSubdirectory("kavdun-chromium-");
        try
        {
            var start = new ProcessStartInfo(Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                ArgumentList =
                {
                    "--headless", "--user-data-dir=" + profile.FullName, "--no-first-run", "--disable-extensions",
                    "--disable-background-networking", "--hide-scrollbars", $"--window-size={width},{height}",
                    "--accept-lang=" + acceptLanguage,
                    // Blink's preferred colour scheme: 0 dark, 1 light
                    "--blink-settings=preferredColorScheme=" + (dark ? "0" : "1"),
                    what, page.ToString(),
                },
            };
            // Chromium's sandbox refuses to start under root, which is how CI's container runs the tests
            if (Environment.IsPrivilegedProcess) start.ArgumentList.Insert(0, "--no-sandbox");
            ChildProcess.KeepApart(start, profile.FullName, display: null);
            using var process = Process.Start(start)!;
            try
            {
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(Limit);
                await process.WaitForExitAsync(limit.Token);
                if (process.ExitCode != 0) throw new InvalidOperationException($"chromium exited with {process.ExitCode}:\n{await errors}");
                return (await output, await errors);
            }
            finally
            {
                // by its own id, with the helpers it started: a browser that hung must not outlive the test
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            try { profile.Delete(recursive: true); }
            catch (IOException) { }   // a helper process still closing its files: the temporary folder is left behind
        }
    }
}
