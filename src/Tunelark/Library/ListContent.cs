using System.Numerics;
using Tunelark.Platform.Ui;

namespace Tunelark.Library;

/// <summary>The scrolled content of a list: as tall as its rows, each a share of the view's height, from the top.</summary>
internal static class ListContent
{
    public static void Fit(RectTransform content, float rowShare, int rows)
    {
        content.anchorMin = new Vector2(0, 1 - rowShare * rows);
        content.anchorMax = Vector2.One;
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
    }
}
