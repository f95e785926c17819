using Tunelark.Packs;
using Tunelark.Platform;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Screens;

namespace Tunelark.Library;

/// <summary>
/// The ways to a pack of your own: "Add your own loops…" makes the packs folder and opens it in the file manager
/// (or says where it is), and files or folders dropped on the window become a new pack (see <see cref="PackDrop"/>):
/// copied on a worker with their progress, then read and listed by the library. What a drop leaves out is named with
/// its reason in the library's notice. A drop while a pack is copied or read is refused with a message and changes
/// nothing.
/// </summary>
public class OwnLoops : Component, IFileDropHandler, ICancelHandler
{
    public const string TAG = "OWN LOOPS:";

    /// <summary>The notice card and its text (hidden while it has nothing to say).</summary>
    public Node _notice = null!;
    public Text _noticeText = null!;
    public Func<string, bool> openFolder = SystemFolder.Open;

    // From a drop until its copy is listed: the copy's end is posted to a later frame.
    bool _adding;

    public bool IsBusy => _adding || FolderPacks.Current.IsReading;

    public string Notice => _notice.activeSelf ? _noticeText.text : "";

    protected override void Awake() => _notice.SetActive(false);

    public void AddYourOwn()
    {
        var root = FolderPacks.Current.Root;
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Show($"The packs folder cannot be made: {e.Message}\n{root}");
            return;
        }
        if (openFolder(root))
        {
            Debug.Log($"{TAG} opened {root}");
            Show($"Put a folder of your loops into the packs folder, or drop the files on this window. The folder is:\n{root}");
        }
        else
        {
            Debug.LogWarning($"{TAG} no file manager opened {root}");
            Show($"No file manager could open it. Put a folder of your loops here, or drop the files on this window:\n{root}");
        }
    }

    public void OnFilesDropped(IReadOnlyList<string> paths)
    {
        Debug.Log($"{TAG} dropped {paths.Count}: {string.Join(", ", paths)}");
        if (IsBusy)
        {
            Show("A pack is still being added or read. Drop the files again once it is listed; nothing was changed.");
            return;
        }
        var plan = PackDrop.Choose(paths);
        if (plan.Files.Count == 0)
        {
            Show("Nothing to add: none of it is a WAV or Ogg file a pack can take.\n" + PackDrop.Describe(plan.LeftOut));
            return;
        }
        // The library is where the new pack shows: the menu opens on it.
        if (SceneQuery.FindFirst<MenuSwipeButton>() is { State: GameScreenState.Open } swipe) swipe.CloseGameScreen();
        else if (SceneQuery.FindFirst<TapbarButtonsController>() is { } tabs) tabs.LibraryButton(false);
        Show($"Copying {plan.Files.Count} file{(plan.Files.Count == 1 ? "" : "s")} as the pack “{plan.PackName}”…");
        var root = FolderPacks.Current.Root;
        var runtime = EngineRuntime.Current;
        _adding = true;
        Task.Run(() =>
        {
            PackDrop.Result result;
            try
            {
                result = PackDrop.Copy(root, plan, (done, all) => runtime.Post(() => Progress(plan, done, all)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                result = new PackDrop.Result("", plan.PackName, 0, plan.LeftOut, "The files could not be copied: " + e.Message);
            }
            runtime.Post(() => Finished(result));
        });
    }

    void Progress(PackDrop.Plan plan, int done, int all)
    {
        if (IsDestroyed) return;
        Show($"Copying the pack “{plan.PackName}”: {done} of {all} files…");
    }

    void Finished(PackDrop.Result r)
    {
        _adding = false;
        if (IsDestroyed) return;
        var leftOut = r.LeftOut.Count == 0 ? "" : "\nLeft out:\n" + PackDrop.Describe(r.LeftOut);
        if (r.Problem != null)
        {
            Debug.LogError($"{TAG} {r.Problem}");
            Show(r.Problem + leftOut);
            return;
        }
        Debug.Log($"{TAG} {r.Copied} file(s) copied into '{r.Folder}'" + (r.LeftOut.Count > 0 ? "; left out: " + string.Join("; ", r.LeftOut.Select(l => l.File + " (" + l.Reason + ")")) : ""));
        SceneQuery.FindFirst<LibraryManager>()?.ShowFolderPack(r.Folder);
        Show($"Added the pack “{r.PackName}”: {r.Copied} file{(r.Copied == 1 ? "" : "s")} copied into\n{r.Folder}{leftOut}");
    }

    public void Show(string text)
    {
        _noticeText.text = text;
        // The card fits its text (the label has its padding inside the card), up to a third of the screen.
        var label = _noticeText.Node.Rect;
        var width = label.size.X > 0 ? label.size.X : 860f;
        var lines = TextMeasure.Lines(text, _noticeText.fontSize, width);
        var height = Math.Min(640f, lines * TextMeasure.Height(_noticeText.fontSize) + 60f);
        _notice.Rect.sizeDelta = new System.Numerics.Vector2(_notice.Rect.sizeDelta.X, Math.Max(140f, height));
        _notice.SetActive(true);
    }

    public void Dismiss() => _notice.SetActive(false);

    bool ICancelHandler.OnCancel()
    {
        if (!_notice.activeInHierarchy) return false;
        Dismiss();
        return true;
    }
}
