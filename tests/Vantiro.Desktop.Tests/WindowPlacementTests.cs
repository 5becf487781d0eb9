/*
 * Checks where DesktopWindow.Clamp puts a stored window on a given set of monitors, and that the
 * native window library and the functions looked up in it by name are found.
 */
using Vantiro.Engine.Raylib;

namespace Vantiro.Desktop.Tests;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// The monitors stand side by side, the second starting at x = 1920. A 540 by 810 window
    /// centred on the first lands at (1920 - 540) / 2 = 690 and (1080 - 810) / 2 = 135, the
    /// fallback the rows expect.
    /// </summary>
    private static readonly (int X, int Y, int W, int H)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    // A stored window comes back where it was when it can be grabbed there, else centred on the first monitor.
    [Theory]
    [InlineData(100, 100, 540, 810, 100, 100, 540, 810)]
    [InlineData(2000, 50, 540, 810, 2000, 50, 540, 810)]
    [InlineData(5000, 100, 540, 810, 690, 135, 540, 810)]
    [InlineData(100, -400, 540, 810, 690, 135, 540, 810)]
    [InlineData(1880, 100, 540, 810, 1880, 100, 540, 810)]
    [InlineData(1900, 100, 540, 810, 1900, 100, 540, 810)]
    [InlineData(-500, 100, 540, 810, 690, 135, 540, 810)]
    [InlineData(10, 10, 4000, 3000, 10, 10, 1920, 1080)]
    [InlineData(100, 1050, 540, 810, 690, 135, 540, 810)]
    public void StoredWindow_IsKeptOnAMonitorAndWithinItsSize(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), DesktopWindow.Clamp(x, y, w, h, TwoMonitors));
    }

    [LinuxFact]
    public void WindowLibraryFunctions_AreFoundInTheShippedNativeBuild()
    {
        Assert.True(RaylibPlatform.NativeLibraryAvailable(), "the native library is not beside the tests");
        Assert.NotEqual(0, RaylibInternals.Find("glfwSetMouseButtonCallback"));
        Assert.NotEqual(0, RaylibInternals.Find("glfwInit"));
        // An unknown name must give zero, or the two checks above would prove nothing.
        Assert.Equal(0, RaylibInternals.Find("no such function"));
    }
}
