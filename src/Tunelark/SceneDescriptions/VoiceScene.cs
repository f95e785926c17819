using System.Numerics;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Tunelark.Voice;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// "Voice Scene": the voice prompt recorder. Top to bottom: the title and the collection, the cassette, the question
/// card with the dice, a line for messages, the play and record buttons with their progress rings, and a button
/// that starts a new collection. "Back" at the top right leads to the menu. In a landscape window the cassette and
/// the new collection button stand on the left, the question, the messages and the two buttons on the right.
/// </summary>
public static class VoiceScene
{
    public const string Name = "Voice Scene";
    /// <summary>
    /// RoundButton also derives node names from this and RECORD_BUTTON, such as "Play Button Track"
    /// and "Play Button Ring", so a new value renames those nodes too.
    /// </summary>
    public const string PLAY_BUTTON = "Play Button";
    public const string RECORD_BUTTON = "Record Button";
    public const string RANDOMIZE_BUTTON = "Randomize Prompt Button";
    public const string NEW_COLLECTION_BUTTON = "New Collection Button";
    public const string PROMPT = "Prompt";
    public const string STATUS = "Status";
    public const string BACK_BUTTON = "Back Button";

    /// <summary>
    /// Must hold at least one entry: Build reads Questions[0] for the card's first text, and an
    /// empty array would throw there.
    /// </summary>
    public static readonly string[] Questions =
    {
        "What did you have for breakfast today?",
        "Describe the view from your window.",
        "Which song is stuck in your head right now?",
        "Tell us about a place you would like to visit.",
        "What was the best moment of your week?",
        "Describe a sound you love.",
        "What would you cook for a friend tonight?",
        "Say the days of the week, slowly.",
    };

    /// <summary>Registers the scene; a test passes a stand-in for the microphone.</summary>
    public static void Register(IMicrophone? microphone = null) =>
        SceneManager.Register(Name, scene => Build(scene, microphone ?? Microphone.Current), landscape: true);

    // The landscape columns: the left one's edge and the right one's, with its width, from the canvas's left.
    const float LEFT = 60f;
    const float RIGHT = 1100f;
    const float RIGHT_WIDTH = 760f;
    const float TOP = 190f;

    /// <summary>Landscape places are given for a 1920-unit canvas and centred in a wider one.</summary>
    static float Across => (UiScreen.CanvasSize.X - ReferenceCanvas.Landscape.X) / 2;

    static Node LandscapeAt(Node node, float x, float yDown, float width, float height) => node.TopLeft(Across + x, yDown, width, height);

    static void Build(Scene scene, IMicrophone microphone)
    {
        var root = scene.Root("Voice Canvas");
        root.Image(Background, ImageShape.Rectangle, hits: false);
        root.Child("Title").TopLeft(60, 70, 960, 80).Landscape(n => LandscapeAt(n, LEFT, 40, 960, 80)).Label("Voice prompts", 60, TextFull, TextAnchor.MiddleLeft, bold: true);
        var collection = root.Child("Collection").TopLeft(60, 150, 960, 50).Landscape(n => LandscapeAt(n, LEFT, 120, 960, 50)).Label("", 32, TextDim, TextAnchor.MiddleLeft);
        // The way back: the menu on its own, as the "More" tab that leads here belongs to a menu.
        var menu = root.Add(new MenuButton());
        Controls.Pill(root.Child(BACK_BUTTON).TopLeft(820, 62, 200, 88).Landscape(n => LandscapeAt(n, RIGHT + RIGHT_WIDTH - 200, 40, 200, 88)), "Back", Surface, TextFull, menu.OnMenu, 34);
        root.Add(new EscapeAction { Action = menu.OnMenu });

        var cassette = VoiceSceneCassette.Build(root);
        cassette.Body.Landscape(n => LandscapeAt(n, LEFT, TOP, 960, 560));

        var card = root.Child("Question Card").TopLeft(60, 840, 960, 400).Landscape(n => LandscapeAt(n, RIGHT, TOP, RIGHT_WIDTH, 400));
        card.Image(Tile, radius: 48, hits: false);
        card.Child("Caption").TopLeft(50, 36, 600, 50).Label("QUESTION", 28, TextDim, TextAnchor.MiddleLeft, bold: true);
        var prompt = card.Child(PROMPT).TopLeft(50, 96, 860, 170).Landscape(n => n.TopLeft(50, 96, RIGHT_WIDTH - 100, 170)).Label(Questions[0], 48, TextFull, TextAnchor.UpperLeft, bold: true);
        var dice = card.Child(RANDOMIZE_BUTTON).TopLeft(560, 284, 350, 88).Landscape(n => n.TopLeft(RIGHT_WIDTH - 400, 284, 350, 88));
        dice.Image(Accent, radius: 44);
        var randomize = dice.Button();
        dice.Child("Label").Stretch().Label("Another question", 32, OnColour, bold: true);

        var status = root.Child(STATUS).TopLeft(60, 1270, 960, 130).Landscape(n => LandscapeAt(n, RIGHT, TOP + 420, RIGHT_WIDTH, 80))
            .Label("", 32, TextDim, TextAnchor.UpperCenter);

        var (play, playRing, _) = RoundButton(root, PLAY_BUTTON, new Vector2(330, 1560), new Vector2(RIGHT + RIGHT_WIDTH * 0.25f, 830), SurfaceRaised, "Icons/Play", "▶", TextFull, Accent, "play");
        var (record, recordRing, recordLabel) = RoundButton(root, RECORD_BUTTON, new Vector2(750, 1560), new Vector2(RIGHT + RIGHT_WIDTH * 0.75f, 830), Style.Record, "Icons/Record", "●", TextFull, Style.Record, RecordAndSerializeAudio.REC_LABEL, initialFocus: true);

        var fresh = root.Child(NEW_COLLECTION_BUTTON).TopLeft(340, 1790, 400, 88).Landscape(n => LandscapeAt(n, LEFT + 280, TOP + 600, 400, 88));
        fresh.Add(new Image { color = TextDim, shape = ImageShape.RoundedRectangle, cornerRadius = 44, ringThickness = 3 });
        fresh.Child("Label").Stretch().Label("New collection", 32, TextFull);

        var recorder = root.Child("Voice Recorder");
        recorder.Add(new AudioSource());
        var voice = recorder.Add(new RecordAndSerializeAudio
        {
            _PlayButton = play,
            _RecordButton = record,
            _RandomizePromptButton = randomize,
            _PlaybackRadial = playRing,
            _RecordRadial = recordRing,
            _RecordButtonLabel = recordLabel,
            _PromptText = prompt,
            _ReelPanel = cassette.Marker,
            _Reels = cassette.Reels,
            _PromptQuestions = new List<string>(Questions),
            _StatusText = status,
            _TimeText = cassette.Time,
            _CollectionText = collection,
            microphone = microphone,
        });
        fresh.Button(voice.NewDB);
    }

    /// <summary>
    /// A round button with an icon, a progress ring round it and its caption below (among its children), centred at
    /// <paramref name="centreFromTop"/> of the portrait canvas and <paramref name="landscapeFromTop"/> of the landscape one.
    /// </summary>
    static (Button, Image, Text) RoundButton(Node root, string name, Vector2 centreFromTop, Vector2 landscapeFromTop, Color fill, string icon, string glyph, Color iconColour, Color ringColour,
        string caption, bool initialFocus = false)
    {
        const float size = 200f;
        const float ring = 256f;
        var portrait = ReferenceCanvas.Portrait;
        var at = new Vector2(centreFromTop.X - portrait.X / 2, portrait.Y / 2 - centreFromTop.Y);
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0, 1);
        void Landscape(Node n, float side) => n.Landscape(m => m.Place(top, new Vector2(Across + landscapeFromTop.X, -landscapeFromTop.Y), new Vector2(side, side)));
        var track = root.Child(name + " Track").Place(centre, at, new Vector2(ring, ring));
        Landscape(track, ring);
        track.Add(new Image { color = Surface, shape = ImageShape.Circle, ringThickness = 12, raycastTarget = false });
        var ringNode = root.Child(name + " Ring").Place(centre, at, new Vector2(ring, ring));
        Landscape(ringNode, ring);
        var progress = ringNode.Add(new Image
        {
            color = ringColour, shape = ImageShape.Circle, ringThickness = 12, fillMethod = FillMethod.Radial360, fillAmount = 0f, raycastTarget = false,
        });
        var node = root.Child(name).Place(centre, at, new Vector2(size, size));
        Landscape(node, size);
        node.Image(fill, ImageShape.Circle);
        var button = node.Button(initialFocus: initialFocus);
        var picture = Picture(icon);
        var mark = node.Child("Icon").Place(centre, Vector2.Zero, new Vector2(88, 88));
        if (picture != null) mark.Add(new Image { sprite = picture, color = iconColour, raycastTarget = false, preserveAspect = true });
        else mark.Label(glyph, 72, iconColour);
        var label = node.Child("Caption").Place(centre, new Vector2(0, -ring / 2 - 44), new Vector2(300, 60)).Label(caption, 34, TextFull, bold: true);
        return (button, progress, label);
    }
}
