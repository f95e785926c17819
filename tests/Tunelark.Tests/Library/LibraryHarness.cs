using System.Text.Json;
using Tunelark.Library;
using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Tests.GameScene;
using Utils;

namespace Tunelark.Tests.Library;

/// <summary>
/// A catalogue of packs with short previews in a temporary assets folder, and the library in a headless host. Pack
/// i (from 0) has the id 101 + i and a preview that holds the constant value <see cref="Level"/>(i) on both
/// channels, so the rendered output says which preview sounds. Every frame renders its own samples.
/// </summary>
public sealed class LibraryHarness : OfflineMenuRig, IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("tunelark-library-").FullName;
    readonly int _packs;

    /// <summary>The left channel of every frame rendered so far, one value per sample frame.</summary>
    public readonly List<float> Output = new();

    public LibraryHarness(int packs = 6, float previewSeconds = 1f)
    {
        _packs = packs;
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        AppPaths.assetsPath = Root;
        AppPaths.persistentDataPath = Path.Combine(Root, "data");
        var catalogue = Path.Combine(Root, "Preset", "Preset.json");
        Directory.CreateDirectory(Path.GetDirectoryName(catalogue)!);
        var levels = Enumerable.Range(0, packs).Select(i => new { id = Id(i), name = "pack number " + (i + 1), bpm = 120, notes = Array.Empty<object>() });
        File.WriteAllText(catalogue, JsonSerializer.Serialize(new { levels }));
        JsonHandler.GetInstance().internalConfig = catalogue;
        Directory.CreateDirectory(Path.Combine(Root, "Preview"));
        for (var i = 0; i < packs; i++) WritePreview(i, previewSeconds);
    }

    public static int Id(int index) => 101 + index;

    /// <summary>The value pack <paramref name="index"/>'s preview holds.</summary>
    public static float Level(int index) => 0.05f * (index + 1);

    public string PreviewFile(int index) => Path.Combine(Root, "Preview", Id(index) + ".ogg");

    /// <summary>A WAV file under the preview's name: the decoder goes by the header, not the extension.</summary>
    public void WritePreview(int index, float seconds)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        Array.Fill(data, Level(index));
        File.WriteAllBytes(PreviewFile(index), TestPack.FloatWav(data, 2, Rate));
    }

    public HeadlessHost Host => _host;

    public LibraryManager Manager => LibraryManager.Instance;

    public IReadOnlyList<LibraryItem> Rows => Manager.Rows;

    public LibraryItem Row(int index) => Rows[index];

    public static string SceneName => SceneManager.ActiveScene.Name;

    /// <summary>Loads the scene (the menu on its own unless told) and runs its first frame.</summary>
    public LibraryHarness Load(string scene = Scenes.MENU_SCENE, int? lastPlayed = null)
    {
        if (lastPlayed != null) Prefs.SetInt(PrefsUtils.LEVEL_ID, lastPlayed.Value);
        _host.LoadScene(scene);
        Step();
        return this;
    }

    protected override void Keep(float[] stereo)
    {
        for (var n = 0; n < FramesPerStep; n++) Output.Add(stereo[2 * n]);
    }

    /// <summary>Runs <paramref name="frames"/> frames and hands the harness back.</summary>
    public LibraryHarness StepFor(int frames)
    {
        Step(frames);
        return this;
    }

    /// <summary>Taps the row's preview button through the event system, then waits until it sounds.</summary>
    public void Preview(int index)
    {
        TapPreview(index);
        StepUntil(() => Row(index).IsPreviewPlaying, "the preview of row " + index + " did not start");
    }

    /// <summary>A short tap on the row's preview button (the list is scrolled so it is in view first).</summary>
    public void TapPreview(int index)
    {
        Reveal(index);
        Tap(Row(index).Preview);
    }

    /// <summary>Scrolls the list so that the row is in view (a programmatic scroll, with no drag).</summary>
    public void Reveal(int index)
    {
        var view = Manager._scrollRect.Node.Rect.WorldRect;
        var row = Row(index).Node.Rect.WorldRect;
        if (row.y >= view.y && row.y + row.height <= view.y + view.height) return;
        Manager._scrollRect.verticalNormalizedPosition = _packs <= 1 ? 1 : 1 - index / (float)(_packs - 1);
    }

    /// <summary>Presses the list, moves the pointer <paramref name="dy"/> units down over six frames and lets go.</summary>
    public void DragList(float dy)
    {
        _host.PointerDown(540, 900);
        Step();
        for (var i = 1; i <= 6; i++)
        {
            _host.PointerMove(540, 900 + dy * i / 6);
            Step();
        }
        _host.PointerUp(540, 900 + dy);
        Step();
    }

    /// <summary>The left-channel values of the last <paramref name="frames"/> rendered frames.</summary>
    public float[] Last(int frames) => Output.Skip(Output.Count - frames).ToArray();

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
