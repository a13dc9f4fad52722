/*
 * Checks how a store page address is built from a host and a package name, and how it reaches the
 * program that opens it. StorePage returns null for input it refuses; OpenStorePage takes both
 * parts from the settings and passes the address to UrlOpener.Launcher, which the tests replace
 * with a fake. The launcher, the settings and the captured log are static, so the constructor and
 * Dispose reset the run around each test.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class UrlOpenerTests : IDisposable
{
    public UrlOpenerTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// In the second case the space, &amp;, = and # of "a b&amp;c=d#e" become %20, %26, %3D and
    /// %23, so the package cannot add a query parameter or start a fragment. AbsoluteUri is
    /// compared because Uri.ToString may show escaped characters unescaped.
    /// </summary>
    [Theory]
    [InlineData("play.google.com", "com.glyphmoor.game", "https://play.google.com/store/apps/details?id=com.glyphmoor.game")]
    [InlineData("store.example.org", "a b&c=d#e", "https://store.example.org/store/apps/details?id=a%20b%26c%3Dd%23e")]
    public void Store_page_is_the_details_path_with_the_escaped_package(string host, string package, string expected)
    {
        Assert.Equal(expected, UrlOpener.StorePage(host, package)!.AbsoluteUri);
    }

    /// <summary>
    /// A slash, a user part, a port, a leading dash or shell characters each make the host more
    /// than a plain name. The refusal must return null and also log an error that mentions the
    /// store page.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("evil.example; rm -rf ~")]
    [InlineData("host.example/other/path")]
    [InlineData("user@host.example")]
    [InlineData("host.example:8080")]
    [InlineData("-flag.example")]
    [InlineData("$(touch x)")]
    public void Hosts_that_are_not_plain_names_are_refused_with_an_error(string host)
    {
        Assert.Null(UrlOpener.StorePage(host, "com.glyphmoor.game"));
        Assert.Contains(Log.Captured, c => c.level == Log.Level.Error && c.text.Contains("store page"));
    }

    [Fact]
    public void A_missing_package_is_refused()
    {
        Assert.Null(UrlOpener.StorePage("play.google.com", " "));
        Assert.Null(UrlOpener.StorePage("play.google.com", null));
    }

    [Fact]
    public void Opening_reads_the_settings_and_hands_the_address_to_the_launcher()
    {
        var fake = new FakeLauncher();
        UrlOpener.Launcher = fake;
        GameSettings.Current = new GameSettings();
        GameSettings.Current.store.host = "shop.example.net";
        GameSettings.Current.store.packageId = "net.example.app";
        Assert.True(UrlOpener.OpenStorePage());
        Assert.Equal("https://shop.example.net/store/apps/details?id=net.example.app", Assert.Single(fake.Launched).AbsoluteUri);

        // The count stays at one because a refused host ends the call before the launcher is
        // reached.
        GameSettings.Current.store.host = "bad host";
        Assert.False(UrlOpener.OpenStorePage());
        Assert.Single(fake.Launched);
    }

    [Fact]
    public void A_throwing_launcher_is_logged_not_passed_on()
    {
        UrlOpener.Launcher = new ThrowingLauncher();
        GameSettings.Current = new GameSettings();
        Assert.False(UrlOpener.OpenStorePage());
        Assert.Contains(Log.Captured, c => c.level == Log.Level.Error);
    }

    [Fact]
    public void The_system_opener_gets_the_address_as_one_argument_of_its_own()
    {
        var url = UrlOpener.StorePage("play.google.com", "com.glyphmoor.game")!;
        var (program, args) = SystemUrlLauncher.CommandFor(url);
        // The address has to arrive whole, as the last argument. Windows needs one argument before
        // it, the url.dll entry point; Linux and macOS take the address alone.
        Assert.Equal(url.AbsoluteUri, args[^1]);
        if (OperatingSystem.IsLinux()) Assert.Equal(("xdg-open", 1), (program, args.Length));
        if (OperatingSystem.IsMacOS()) Assert.Equal(("open", 1), (program, args.Length));
        if (OperatingSystem.IsWindows()) Assert.Equal(new[] { "url.dll,FileProtocolHandler", url.AbsoluteUri }, args);
    }

    [Fact]
    public void The_system_opener_refuses_anything_but_https()
    {
        Assert.False(new SystemUrlLauncher().Launch(new Uri("file:///etc/passwd")));
        Assert.False(new SystemUrlLauncher().Launch(new Uri("http://play.google.com/")));
    }

    private sealed class ThrowingLauncher : IUrlLauncher
    {
        public bool Launch(Uri url) => throw new InvalidOperationException("no opener");
    }
}
