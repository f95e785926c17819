using Tunelark.Analytics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Sets;
using Utils;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "Game Scene" front layer: top bar, the 2 x 3 board, the palette strip, the effect pad area and the drag
/// layer above everything. A pack that cannot be opened gets an error screen instead.
/// </summary>
public static class GameScene
{
    public const string CANVAS = "Game Canvas";
    public const string SCREEN = "Game Screen";
    public const string MANAGERS = "Game Managers";
    public const string DRAG_LAYER = "Drag Layer";
    const int DRAG_LAYER_SORTING_ORDER = 100;

    public static void Register() => SceneManager.Register(Scenes.GAME_SCENE, Build, landscape: true);

    public static void Build(Scene scene)
    {
        AnalyticsSetup.Ensure(); // the usage events' services start with the first scene of a launch, whichever it is
        var problem = PackProblem(out var level);
        if (problem != null)
        {
            GameSceneError.Build(scene, problem);
            return;
        }

        // Decoded and drawn on workers while the screen is built: one by one, on the main thread, they would hold up
        // the first frame.
        Style.Prefetch(ShippedPictures(JsonHandler.GetInstance().GetData()!));
        GameSceneDevice.StartDrawingBodies();

        var canvas = scene.Root(CANVAS);
        canvas.Image(Background, ImageShape.Rectangle, hits: false);
        // The menu lies behind the game screen, which slides down to show it.
        GameSceneMenu.Build(canvas);

        // Managers first: the slots register with the audio manager when the grid starts.
        var managers = new Node(MANAGERS, scene);
        managers.Add(new AudioSource { volume = 0f }); // the beat clock's host: silent until M is pressed
        // Off until the first loop starts, so that start also starts the bar grid.
        managers.Add(new Metronome { enabled = false });
        managers.Add(new AudioManager { output = AudioEngine.mixer.master });
        managers.Add(new DeviceScript());
        managers.Add(new SpriteAtlasScript { deviceAtlas = GameSceneDevice.LoadDeviceAtlas() });
        managers.Add(new RestartButton());
        managers.Add(new BoardKeys());
        managers.Add(new BoardKeeper());
        managers.Add(new GameWindowTitle());

        var screen = canvas.Child(SCREEN).Stretch();
        screen.Image(Background, ImageShape.Rectangle); // opaque, and it keeps presses from reaching the menu behind
        var saveDialog = GameSceneSaveDialog.Build(canvas);
        var (recordButton, helpBlink, saveSet) = GameSceneTopBar.Build(screen, level, saveDialog);
        GameSceneBoard.Build(screen);
        var dragLayer = canvas.Child(DRAG_LAYER).Stretch();
        dragLayer.Add(new Canvas { overrideSorting = true, sortingOrder = DRAG_LAYER_SORTING_ORDER });
        GameScenePalette.Build(screen, managers, dragLayer);
        var padMarker = GameSceneEffectArea.Build(screen);
        GameSceneHelp.Build(screen, padMarker);
        // The toolbar first: the status's message shows over it, and its own recording indicator is the menu's.
        var toolbar = GameSceneToolbar.Build(screen);
        GameSceneRecording.Build(screen, managers, recordButton, saveDialog, (toolbar.Recording, toolbar.Elapsed));
        GameSceneUndo.Build(screen, managers);
        var tabBar = GameSceneTabBar.Build(canvas, shown: false);
        GameSceneNavigation.Build(managers, screen, tabBar, helpBlink);
        toolbar.Reopen._notice = GameSceneSets.Build(canvas, saveSet, managers);
        dragLayer.SetAsLastSibling();
        GameSceneVolume.Build(canvas);
    }

    /// <summary>
    /// The shipped pictures the screen and its hidden parts show: the device pictures, the buttons' icons, the
    /// covers of the help and of the pack toolbar. A name missing here is still decoded when it is asked for.
    /// </summary>
    static IEnumerable<string> ShippedPictures(Data catalogue) =>
        GameSceneDevice.PictureNames
            .Concat(new[] { "Icons/Background", "Icons/Play", "Icons/Record", "Icons/RecordStop", "Icons/Restart", "Icons/Swipe" })
            .Concat(new[] { "Icons/TabCollection", "Icons/TabRecords", "Icons/TabMore", "Covers/Position/1", "Covers/Position/2" })
            .Concat(catalogue.levels!.Where(l => l != null).Select(l => "Covers/Id/" + l.id));

    /// <summary>Why the open pack cannot be shown, or null; <paramref name="level"/> is the pack then.</summary>
    static PackProblem? PackProblem(out LevelData level)
    {
        level = null!;
        var handler = JsonHandler.GetInstance();
        var data = handler.GetData();
        if (data?.levels == null)
            return new PackProblem(CatalogueReadable: false,
                "The pack catalogue '" + handler.internalConfig + "' could not be read: " + (handler.LastError ?? "it holds no packs."));
        // An empty catalogue is read well but has nothing to open, and the menu would offer nothing either.
        if (data.levels.Count == 0)
            return new PackProblem(CatalogueReadable: false, "The pack catalogue '" + handler.internalConfig + "' lists no packs.");
        var pack = OpenPack.Level;
        if (pack == null)
            return new PackProblem(CatalogueReadable: true,
                $"The preference \"{PrefsUtils.LEVEL}\" is {OpenPack.Position}, but the pack catalogue '{handler.internalConfig}' lists {data.levels.Count} pack(s).");
        level = pack;
        var palette = JsonHandler.PaletteProblem(level);
        if (palette != null) Debug.Log(LoopScrollManager.TAG + "Warning: " + palette);
        return null;
    }
}
