using System.Diagnostics.CodeAnalysis;
using Xunit.Sdk;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// A test that needs a display. Inside it, <see cref="XvfbDisplay.Require"/> (or <see cref="HiddenWindow.Open"/>)
/// reports the test skipped, with the reason, when no display or window can be had; with
/// GLYPHMOOR_REQUIRE_WINDOW_TESTS=1 (CI sets it) the same test fails instead, so a green CI run means every
/// window test really ran.
/// </summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableFactDiscoverer", "Xunit.SkippableFact")]
public sealed class WindowFactAttribute : SkippableFactAttribute { }

/// <summary>The <see cref="WindowFactAttribute"/> of a table of cases.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableTheoryDiscoverer", "Xunit.SkippableFact")]
public sealed class WindowTheoryAttribute : SkippableTheoryAttribute { }

public static class WindowTest
{
    public const string RequireVariable = "GLYPHMOOR_REQUIRE_WINDOW_TESTS";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Ends the running window test: skipped with the reason, or failed when window tests are required.</summary>
    [DoesNotReturn]
    public static void Skip(string reason) => throw Ending(reason, Required);

    internal static Exception Ending(string reason, bool required) => required
        ? new XunitException($"window test could not run and {RequireVariable}=1: {reason}")
        : new Xunit.SkipException("window test skipped: " + reason);
}

public sealed class WindowTestSkipTests
{
    [Theory]
    [InlineData(false, typeof(Xunit.SkipException))]
    [InlineData(true, typeof(XunitException))]
    public void A_window_test_without_a_display_is_skipped_unless_window_tests_are_required(bool required, Type ending)
    {
        var e = WindowTest.Ending("no DISPLAY and no Xvfb installed", required);
        Assert.IsType(ending, e);
        Assert.Contains("no DISPLAY and no Xvfb installed", e.Message);
    }

    [Theory]
    [InlineData(":987")]
    [InlineData("unix:987.0")]
    [InlineData("nowhere")]
    [InlineData(":x")]
    public void A_display_name_that_nothing_answers_is_not_taken_for_a_display(string name)
    {
        Assert.False(XvfbDisplay.Reachable(name));
    }
}
