namespace Kavdun.Engine.Raylib.Tests;

public sealed class LastWindowSizeTests
{
    [Theory]
    // fits: kept as it was, however unusual its shape
    [InlineData(600, 700, 1280, 1024, 600, 700)]
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)]
    // left larger than the screen, or saved on a bigger monitor: scaled down, shape kept, within reach
    [InlineData(2400, 3000, 1280, 1024, 737, 921)]
    [InlineData(1200, 2133, 1366, 768, 388, 691)]
    [InlineData(2000, 1200, 1366, 768, 1152, 691)]
    // never below the smallest window, even when that bends the shape
    [InlineData(2000, 1000, 1366, 768, 1229, 640)]
    // a monitor that reports nothing says nothing against the size
    [InlineData(2400, 3000, 0, 0, 2400, 3000)]
    public void TheLastSizeIsKeptWhenItFitsTheMonitorAndScaledDownWhenItDoesNot(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowLayout.FitLastSize(w, h, mw, mh));
    }
}
