using System.Globalization;
using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Hosting;

/// <summary>A rectangle of the desktop in window points (origin top-left): a display's usable area, a window's frame.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public bool Contains(DesktopRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;
}

/// <summary>
/// The window's size and place on the desktop: what a first launch opens at, the smallest size the window may take,
/// and the size, place and maximised state kept in the preferences for the next launch. Sizes are window points.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    /// <summary>The preference that holds the placement, as "x,y,width,height,maximised".</summary>
    public const string PREF = "Window Placement";

    /// <summary>The smallest text any screen shows must stay this tall, in pixels at a pixel density of 1.</summary>
    public const float MinTextPixels = 11f;

    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height},{(Maximized ? 1 : 0)}");

    /// <summary>A placement read back, or null for text that is not one (an old or hand-edited preference).</summary>
    public static WindowPlacement? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (var i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < 1 || n[3] < 1 || n[2] > AppOptions.MaxWindowSide || n[3] > AppOptions.MaxWindowSide || n[4] is not (0 or 1)) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1);
    }

    public DesktopRect Frame => new(X, Y, Width, Height);

    /// <summary>
    /// Where a kept placement can open now, or null when its size fits no display's usable area (a display went,
    /// or got smaller). A size that fits but no longer lies on a display is centred on the first display it fits.
    /// </summary>
    public WindowPlacement? OnDesktop(IReadOnlyList<DesktopRect> usable)
    {
        var self = this;
        foreach (var d in usable)
            if (d.Contains(self.Frame)) return self;
        foreach (var d in usable)
            if (Width <= d.Width && Height <= d.Height)
                return self with { X = d.X + (d.Width - Width) / 2, Y = d.Y + (d.Height - Height) / 2 };
        return null;
    }

    /// <summary>
    /// The size a first launch opens at on a display with this usable area: a landscape 16:9 window on a landscape
    /// display, the phone shape on a portrait one, at about four fifths of the area, never under the minimum.
    /// </summary>
    public static (int Width, int Height) FirstLaunchSize(DesktopRect usable, float smallestText)
    {
        var landscape = usable.Width > usable.Height;
        var aspect = landscape ? 16f / 9f : 9f / 16f;
        var w = MathF.Min(usable.Width * 0.8f, usable.Height * 0.8f * aspect);
        var h = w / aspect;
        var (minW, minH) = MinimumSize(landscape ? CanvasShape.Landscape : CanvasShape.Portrait, smallestText);
        return (Math.Max(minW, (int)MathF.Round(w)), Math.Max(minH, (int)MathF.Round(h)));
    }

    /// <summary>
    /// The smallest window of this shape in which a text of <paramref name="smallestText"/> layout units is still
    /// <see cref="MinTextPixels"/> tall. The two shapes' minimums meet where the shape changes: a portrait window at
    /// its minimum height grows wider than tall only past the landscape minimum width, and the other way round.
    /// </summary>
    public static (int Width, int Height) MinimumSize(CanvasShape shape, float smallestText)
    {
        var scale = MinTextPixels / smallestText;
        var reference = shape == CanvasShape.Portrait ? ReferenceCanvas.Portrait : ReferenceCanvas.Landscape;
        return ((int)MathF.Ceiling(reference.X * scale - 1e-3f), (int)MathF.Ceiling(reference.Y * scale - 1e-3f));
    }
}
