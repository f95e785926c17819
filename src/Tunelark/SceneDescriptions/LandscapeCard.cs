using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The card a flow screen (consent, onboarding) gathers its content on in a landscape window: centred, at a readable
/// width, behind everything else on the screen. A portrait window shows the content straight on the background.
/// </summary>
internal static class LandscapeCard
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A card of <paramref name="size"/> in the middle of the canvas, first among its siblings, shown only in a landscape window.</summary>
    public static Node Build(Node canvas, string name, Vector2 size)
    {
        var card = canvas.Child(name).Place(Centre, Vector2.Zero, size);
        card.SetAsFirstSibling();
        card.Image(Tile, ImageShape.RoundedRectangle, 48f, hits: false);
        card.OnShape(shape => card.SetActive(shape == CanvasShape.Landscape));
        return card;
    }

    /// <summary>Places a node by its centre at <paramref name="fromCentre"/> (y up) from the canvas's centre, where the card's centre is.</summary>
    public static Node At(Node node, Vector2 fromCentre, Vector2 size) => node.Place(Centre, fromCentre, size);
}
