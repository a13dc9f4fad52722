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

    [Theory]
    // A desktop at 200 % that counts windows in pixels: twice the pixels, the same size to the eye.
    [InlineData(2f, 3840, 2100, 1080, 1920)]
    // At 150 % on a 1920 × 1080 laptop the scaled size would run off: fitted in the scaled units.
    [InlineData(1.5f, 1920, 1040, 543, 968)]
    // A desktop that scales windows itself (content scale 1) or reports nothing usable: as the plain fit.
    [InlineData(1f, 1366, 728, 382, 680)]
    [InlineData(float.NaN, 1920, 1040, 540, 960)]
    [InlineData(0f, 0, 0, 540, 960)]
    public void The_first_window_on_a_scaled_desktop_is_as_large_to_the_eye_and_still_fits(float scale, int areaW, int areaH, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowPlacement.FirstSize(540, 960, scale, areaW, areaH));
    }
}
