namespace Kavdun.Engine.Raylib;

/// <summary>How big the window starts.</summary>
public static class WindowLayout
{
    public const int PreferredWidth = 540;
    public const int PreferredHeight = 960;
    // a third of the canvas: the smallest caption the screens write (30 canvas pixels) is still 10 pixels high
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    /// <summary>Share of the monitor the window may take, leaving room for title bar and task bar.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// 540 x 960 when it fits the monitor; otherwise the largest 9:16 size within <see cref="MonitorShare"/> of it.
    /// A requested width or height wins; with only one of them, the other follows the 9:16 canvas.
    /// </summary>
    public static (int Width, int Height) InitialSize(int monitorWidth, int monitorHeight, int requestedWidth = 0, int requestedHeight = 0)
    {
        if (requestedWidth > 0 && requestedHeight > 0) return (requestedWidth, requestedHeight);
        if (requestedWidth > 0) return (requestedWidth, Math.Max(1, (int)MathF.Round(requestedWidth * 16f / 9f)));
        if (requestedHeight > 0) return (Math.Max(1, (int)MathF.Round(requestedHeight * 9f / 16f)), requestedHeight);
        // a monitor that reports nothing (some virtual displays do) gets the preferred size
        if (monitorWidth <= 0 || monitorHeight <= 0) return (PreferredWidth, PreferredHeight);

        int maxW = (int)(monitorWidth * MonitorShare);
        int maxH = (int)(monitorHeight * MonitorShare);
        if (PreferredWidth <= maxW && PreferredHeight <= maxH) return (PreferredWidth, PreferredHeight);

        int h = maxH;
        int w = (int)(h * 9L / 16);
        if (w > maxW)
        {
            w = maxW;
            h = (int)(w * 16L / 9);
        }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>
    /// A size the window had on a monitor that may since have been swapped for a smaller one: kept when it fits
    /// this monitor, else scaled down with its shape kept to within <see cref="MonitorShare"/> of it, so that its
    /// borders and title bar are within reach.
    /// </summary>
    public static (int Width, int Height) FitLastSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return (width, height);
        float scale = MathF.Min(monitorWidth * MonitorShare / width, monitorHeight * MonitorShare / height);
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }
}
