using System.Numerics;
using Tunelark.Effects;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The effect chooser and the effect pad of the game screen. The pad is a 900 x 900 square centred on the anchor
/// (0.5, 0.3) of the full-screen node it is built under; the chooser's five labels sit in a strip just above it
/// (layout units 1030 to 1100 from the bottom), so the board and palette must stay above that strip.
/// </summary>
public static class EffectPadLayout
{
    public static readonly Vector2 PadAnchor = new(0.5f, 0.3f);
    public static readonly Vector2 PadSize = new(900, 900);
    const float ChooserHeight = 70f;
    const float ChooserGap = 4f;

    static readonly Color Dimmed = new(1, 1, 1, 0.4f);
    static readonly Color PadColor = Color.FromBytes(30, 28, 36);
    static readonly Color LineColor = new(1, 1, 1, 0.07f);
    static readonly Color Accent = Color.FromBytes(153, 143, 255);

    /// <summary>
    /// Builds chooser and pad under <paramref name="screenRoot"/> (a node that spans the whole canvas) and returns
    /// the effect manager. Call it after the scene's audio manager exists: the manager routes the sources at once.
    /// </summary>
    public static SoundEffectManager Build(Node screenRoot, Canvas canvas, AudioMixer mixer)
    {
        var pad = new Node("Effect Pad", screenRoot);
        pad.Rect.anchorMin = pad.Rect.anchorMax = PadAnchor;
        pad.Rect.sizeDelta = PadSize;
        var padImage = pad.AddComponent<Image>();
        padImage.shape = ImageShape.RoundedRectangle;
        padImage.cornerRadius = 36f;
        padImage.color = PadColor;

        var grid = BuildGrid(pad);
        var crossImage = Stretch(new Node("Cross", pad)).AddComponent<Image>();
        crossImage.raycastTarget = false;
        var sprites = new Sprite?[] { EffectPadPictures.CrossHair(), EffectPadPictures.Quarters() };
        crossImage.sprite = sprites[0];

        var (buttonsParent, buttons) = BuildTremoloButtons(pad);
        var marker = BuildMarker(pad);
        var pointer = new PointerController { canvas = canvas, effectBack = pad.Rect, cross = crossImage };
        marker.AddComponent(pointer);

        var labels = BuildChooser(screenRoot);

        var manager = new SoundEffectManager
        {
            _canvas = canvas,
            _pointerEffect = marker,
            _effectBack = pad.Rect,
            _effectGrid = grid,
            _crossImage = crossImage,
            _crossSprites = sprites,
            _tremoloButtonsParent = buttonsParent,
            _tremoloButtons = buttons,
            _masterMixer = Group(mixer, AudioMixer.Master),
            _flanger = Group(mixer, AudioMixer.Flanger),
            _equalizer = Group(mixer, AudioMixer.Equalizer),
            _distortion = Group(mixer, AudioMixer.Distortion),
            _chorus = Group(mixer, AudioMixer.Chorus),
            _chorusObj = labels[0],
            _distortionObj = labels[1],
            _flangerObj = labels[2],
            _equalizerObj = labels[3],
            _tremoloObj = labels[4],
        };
        pad.AddComponent(manager);
        pad.AddComponent<EffectHotkeys>();

        // The chooser passes names in its own letter case; the manager lower-cases them.
        string[] names = { "Chorus", "Distortion", "Flanger", "Equalizer", "Tremolo" };
        for (var i = 0; i < labels.Length; i++)
        {
            var name = names[i];
            labels[i].GetComponent<Button>()!.onClick.AddListener(() => SoundEffectManager.Instance.SwitchEffect(name));
        }
        return manager;
    }

    static AudioMixerGroup Group(AudioMixer mixer, string name) =>
        mixer.FindGroup(name) ?? throw new InvalidOperationException($"The mixer has no group '{name}'.");

    static Node Stretch(Node node)
    {
        node.Rect.anchorMin = Vector2.Zero;
        node.Rect.anchorMax = Vector2.One;
        node.Rect.sizeDelta = Vector2.Zero;
        return node;
    }

    static Image Line(Node parent, string name, Vector2 anchor, Vector2 size, Color color)
    {
        var node = new Node(name, parent);
        node.Rect.anchorMin = node.Rect.anchorMax = anchor;
        node.Rect.sizeDelta = size;
        var image = node.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    // Six by six cells; the centre lines belong to the cross picture.
    static Image BuildGrid(Node pad)
    {
        var node = Stretch(new Node("Effect Grid", pad));
        var image = node.AddComponent<Image>();
        image.color = Color.clear;
        image.raycastTarget = false;
        for (var i = 1; i < 6; i++)
        {
            if (i == 3) continue;
            var t = i / 6f;
            Line(node, "V" + i, new Vector2(t, 0.5f), new Vector2(2, PadSize.Y - 40), LineColor);
            Line(node, "H" + i, new Vector2(0.5f, t), new Vector2(PadSize.X - 40, 2), LineColor);
        }
        return image;
    }

    static Node BuildMarker(Node pad)
    {
        var marker = new Node("Pointer Effect", pad);
        marker.Rect.sizeDelta = new Vector2(120, 120);
        var ring = marker.AddComponent<Image>();
        ring.shape = ImageShape.Circle;
        ring.ringThickness = 8f;
        ring.color = Color.white;
        ring.raycastTarget = false;
        var dot = Line(marker, "Dot", new Vector2(0.5f, 0.5f), new Vector2(28, 28), Accent);
        dot.shape = ImageShape.Circle;
        return marker;
    }

    // One indicator per quarter, 1 to 4 = upper right, upper left, lower left, lower right; more bars, faster sweep.
    static (Node parent, Node[] buttons) BuildTremoloButtons(Node pad)
    {
        var parent = Stretch(new Node("Tremolo Buttons", pad));
        Vector2[] anchors = { new(0.75f, 0.75f), new(0.25f, 0.75f), new(0.25f, 0.25f), new(0.75f, 0.25f) };
        var buttons = new Node[4];
        for (var q = 0; q < 4; q++)
        {
            var button = new Node("Tremolo Button " + (q + 1), parent);
            button.Rect.anchorMin = button.Rect.anchorMax = anchors[q];
            button.Rect.sizeDelta = new Vector2(240, 240);
            var back = button.AddComponent<Image>();
            back.shape = ImageShape.RoundedRectangle;
            back.cornerRadius = 40f;
            back.color = Accent;
            back.raycastTarget = false;
            back.enabled = false;

            var icon = new Node("Icon", button);
            icon.Rect.sizeDelta = new Vector2(160, 100);
            var bars = 1 << q;
            for (var b = 0; b < bars; b++)
            {
                var x = (b + 0.5f) / bars;
                var bar = Line(icon, "Bar " + (b + 1), new Vector2(x, 0.5f), new Vector2(Math.Min(24f, 120f / bars), 100), Color.white);
                bar.shape = ImageShape.RoundedRectangle;
                bar.cornerRadius = 4f;
            }
            button.AddComponent(new TremoloButton { _icon = icon, _active = null });
            buttons[q] = button;
        }
        parent.SetActive(false);
        return (parent, buttons);
    }

    static Node[] BuildChooser(Node screenRoot)
    {
        var chooser = new Node("Effect Chooser", screenRoot);
        chooser.Rect.anchorMin = chooser.Rect.anchorMax = PadAnchor;
        chooser.Rect.sizeDelta = new Vector2(PadSize.X, ChooserHeight);
        chooser.Rect.anchoredPosition = new Vector2(0, PadSize.Y / 2 + ChooserGap + ChooserHeight / 2);

        string[] titles = { "CHORUS", "DISTORTION", "FLANGER", "EQ", "TREMOLO" };
        string[] nodeNames = { "Chorus", "Distortion", "Flanger", "Equalizer", "Tremolo" };
        var labels = new Node[titles.Length];
        var width = PadSize.X / titles.Length;
        for (var i = 0; i < titles.Length; i++)
        {
            var node = new Node(nodeNames[i] + " Effect", chooser);
            node.Rect.anchorMin = node.Rect.anchorMax = new Vector2((i + 0.5f) / titles.Length, 0.5f);
            node.Rect.sizeDelta = new Vector2(width, ChooserHeight);
            var hit = node.AddComponent<Image>();
            hit.color = Color.clear; // takes the press for the label
            node.AddComponent<Button>();
            var textNode = Stretch(new Node("Label", node));
            var text = textNode.AddComponent<Text>();
            text.text = titles[i];
            text.fontSize = 28f;
            text.bold = true;
            text.color = Dimmed;
            labels[i] = node;
        }
        return labels;
    }
}
