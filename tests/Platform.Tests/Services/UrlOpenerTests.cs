using System.Diagnostics;

using Ninefold.Platform.Services;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Services;

public sealed class UrlOpenerTests
{
    private const string RefusalMarker = "Not opening the link";

    private readonly List<ProcessStartInfo> _launched = [];

    private UrlOpener Opener(bool starts = true) => new(start =>
    {
        _launched.Add(start);
        return starts;
    });

    private static string ExpectedOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    [Theory]
    [InlineData("https://example.com")]
    [InlineData("http://example.com/path?q=1&r=2")]
    [InlineData("HTTPS://Example.COM/Upper")]
    [InlineData("https://example.com/a;b&c|d`e`>f<g")]
    [InlineData("https://example.com/$(touch%20pwned)")]
    [InlineData("https://example.com/search?q=two%20words%22quoted%22%0Aline")]
    [InlineData("https://example.com/'single'\"double\"")]
    [InlineData("https://user:pass@example.com:8443/x#fragment")]
    [InlineData("http://[::1]:8080/")]
    [InlineData("https://пример.рф/путь?ä=ö")]
    public void An_http_or_https_url_reaches_the_system_opener_as_one_unchanged_argument(string url)
    {
        Assert.True(Opener().Open(url));

        var start = Assert.Single(_launched);
        Assert.Equal(ExpectedOpener, start.FileName);
        Assert.Equal(url, Assert.Single(start.ArgumentList));
        Assert.Empty(start.Arguments);
        Assert.False(start.UseShellExecute);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("/relative/path")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("--help")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("steam://run/1")]
    [InlineData("http://")]
    [InlineData("http:example.com")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\n")]
    [InlineData("https://example.com/\r\nSet-Cookie: x")]
    [InlineData("https://example.com/\tx")]
    [InlineData("https://example.com/\0x")]
    [InlineData("https://example.com/\u001b[31mred")]
    [InlineData("https://example.com/\u0085")]
    [InlineData("https://example.com/\u00a0")]
    [InlineData("\u007fhttps://example.com/")]
    public void Anything_else_is_refused_with_a_warning_and_never_launched(string? url)
    {
        using var log = new LogCapture(RefusalMarker);

        Assert.False(Opener().Open(url));

        Assert.Empty(_launched);
        var warning = Assert.Single(log.Warnings);
        Assert.DoesNotContain(warning, char.IsControl);
    }

    [Fact]
    public void A_launcher_that_fails_to_start_makes_Open_return_false()
    {
        Assert.False(Opener(starts: false).Open("https://example.com/"));
        Assert.Single(_launched);
    }

    [Fact]
    public void A_missing_opener_program_is_a_warning_and_not_a_crash()
    {
        var program = $"ninefold-no-such-opener-{Guid.NewGuid():N}";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add("https://example.com/");
        using var log = new LogCapture(program);

        Assert.False(UrlOpener.StartProcess(start));

        Assert.Single(log.Warnings);
    }
}
