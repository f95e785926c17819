namespace Tunelark.Platform.Ui.Elements;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Lines break at '\n' and, when <see cref="wrap"/> is on, between words to fit the width.</summary>
public class Text : Graphic
{
    public Text() => raycastTarget = false;

    string _text = "";

    /// <summary>The label's text; null reads as "".</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in layout units.</summary>
    public float fontSize { get; set; } = 40f;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool bold { get; set; }

    /// <summary>Breaks lines between words to fit the rect's width.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>The text field this label shows, for drawing its caret and selection.</summary>
    internal InputField? OwnerField;
}
