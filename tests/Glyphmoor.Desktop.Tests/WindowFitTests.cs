using Glyphmoor.Desktop.Host;

namespace Glyphmoor.Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    // A laptop's 1366 × 768 less a panel: the 540 × 960 portrait shrinks, same shape, frame included.
    [InlineData(540, 960, 1366, 728, 382, 680)]
    [InlineData(540, 960, 1920, 1040, 540, 960)]
    // A tall enough screen keeps the asked size; a window is never made larger.
    [InlineData(540, 960, 2560, 1400, 540, 960)]
    // A tiny work area still gives the smallest usable window.
    [InlineData(540, 960, 300, 300, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    // No work area known: as asked.
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void The_first_window_fits_the_work_area_in_the_same_shape(int w, int h, int areaW, int areaH, int ew, int eh)
    {
        var (fw, fh) = WindowPlacement.FitInside(w, h, areaW, areaH);
        Assert.Equal((ew, eh), (fw, fh));
        if (areaW > 0 && fw > WindowPlacement.MinWidth) Assert.True(Math.Abs((double)fw / fh - (double)w / h) < 0.01, $"shape changed: {fw}x{fh}");
        if (areaH > WindowPlacement.MinHeight) Assert.True(fh + WindowPlacement.FrameAllowance <= Math.Max(areaH, WindowPlacement.MinHeight + WindowPlacement.FrameAllowance), "the frame would run off the bottom");
    }
}
