/*
 * Checks how a web address is handed to the system's opener. The opener takes its process starter
 * as a delegate, so the tests record each start request instead of launching a browser, and read
 * refusals and headless runs from the log.
 */
using System.Diagnostics;
using Kraw.Engine.Services;

namespace Kraw.Engine.Tests.Services;

public sealed class UrlOpenerTests
{
    private readonly DebugLog _log = new(() => 0);
    private readonly List<ProcessStartInfo> _started = new();

    private UrlOpener Windowed() => new(_log, headless: false, start: info => { _started.Add(info); return true; });

    [Theory]
    [InlineData("https://video.example/watch?v=abc123")]
    [InlineData("http://store.example/store/apps/details?id=com.Velmora.tvk")]
    [InlineData("https://example.test/a b\"; rm -rf ~ #")]
    public void The_address_reaches_the_system_opener_as_its_one_argument_without_a_shell(string url)
    {
        Assert.True(Windowed().Open(url));

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        // The expected text is the normalised address: in the third row the space and the quote
        // become %20 and %22. One list entry keeps it a single argument.
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
        Assert.Contains(info.FileName, new[] { "xdg-open", "open", "explorer" });
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_opened(string url)
    {
        Assert.False(Windowed().Open(url));

        Assert.Empty(_started);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("is not an http or https address"));
    }

    [Fact]
    public void A_headless_run_only_logs_the_address()
    {
        var opener = new UrlOpener(_log, headless: true, start: info => { _started.Add(info); return true; });

        // Open reports success although nothing was started, so callers need no special case for
        // headless runs.
        Assert.True(opener.Open("https://video.example/watch?v=abc123"));

        Assert.Empty(_started);
        Assert.True(_log.Contains("open url: https://video.example/watch?v=abc123"));
    }
}
