using Tunelark.Library;
using Tunelark.Packs;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Sets;

/// <summary>
/// One row of the sets list: the pack's cover, the set's name, its pack and the date it was saved; a set that cannot
/// be read shows why in place of its pack and cannot be opened. The row's own button opens the set; its more
/// button opens the sheet (open, rename, delete).
/// </summary>
public class SetItem : Component
{
    /// <summary>A row showing a set is named after it, and so is its more button, so a script finds either by the set's name.</summary>
    public const string ROW_PREFIX = "Set: ";
    public const string MORE_PREFIX = "Set More: ";

    public Image _cover = null!;

    /// <summary>Shown in place of a cover that is missing, and on a row that cannot be read.</summary>
    public Text _coverStandIn = null!;
    public Text _name = null!;
    public Text _pack = null!;
    public Text _date = null!;

    /// <summary>Why the set cannot be opened, shown in place of its pack and date.</summary>
    public Text _error = null!;
    public Button _button = null!;
    public Node _more = null!;

    // Longer names (the generated ones are) are drawn smaller.
    const int SHORT_NAME = 24;

    SetRow? _row;
    float _nameSize;
    string _blankName = "", _blankMoreName = "";

    public SetRow? Row => _row;

    public string Name => _name.text;

    /// <summary>Why the row cannot be opened, or "".</summary>
    public string Error => _error.Node.activeSelf ? _error.text : "";

    protected override void Awake()
    {
        _nameSize = _name.fontSize;
        // The template's names, which a row gives back when the list takes its set away.
        _blankName = Node.Name;
        _blankMoreName = _more.Name;
    }

    /// <summary>Fills the row; its cover comes when it has been decoded or drawn.</summary>
    public void SetRow(SetRow row)
    {
        _row = row;
        Node.Name = ROW_PREFIX + row.Name;
        _more.Name = MORE_PREFIX + row.Name;
        _name.text = row.Name;
        _name.fontSize = row.Name.Length > SHORT_NAME ? _nameSize * 0.75f : _nameSize;
        var broken = row.Set == null;
        _pack.Node.SetActive(!broken);
        _date.Node.SetActive(!broken);
        _error.Node.SetActive(broken);
        _pack.text = row.PackName;
        _date.text = DateText(row.Date);
        _error.text = broken ? "Can't be opened: " + row.Error : "";
        _button.interactable = !broken;
        _coverStandIn.text = broken ? "!" : LibraryItem.Initials(row.PackName);
        SetCover(null);
        if (broken) return;
        if (row.CoverPicture is { } picture)
        {
            var load = PackCovers.Current.Load(picture);
            if (load.isDone) SetCover(load.asset);
            else load.completed += _ => { if (!IsDestroyed && ReferenceEquals(_row, row)) SetCover(load.asset); };
            return;
        }
        var name = row.PackName;
        var runtime = Platform.EngineRuntime.Current;
        // An own pack's cover is drawn from its name, on a worker, as the library's are.
        Task.Run(() => PackCover.For(name)).ContinueWith(t =>
        {
            // The list reuses rows: the cover goes only to the set it was drawn for.
            if (t.IsCompletedSuccessfully) runtime.Post(() => { if (!IsDestroyed && ReferenceEquals(_row, row)) SetCover(t.Result); });
        }, TaskScheduler.Default);
    }

    /// <summary>The day and the time of day it was saved, as "March 5, 14:02"; "" when it is not known.</summary>
    public static string DateText(DateTime local) =>
        local == DateTime.MinValue ? "" : RecordItem.DateText(local) + ", " + local.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The row gives up its set (the list reuses it for another).</summary>
    public void ResetRow()
    {
        _row = null;
        Node.Name = _blankName;
        _more.Name = _blankMoreName;
        SetCover(null);
    }

    void SetCover(Sprite? cover)
    {
        var usable = cover is { IsPlaceholder: false };
        _cover.sprite = usable ? cover : null;
        _cover.color = usable ? Color.white : _coverStandIn.color.WithAlpha(0.12f);
        _coverStandIn.Node.SetActive(!usable);
    }

    public void OnTap()
    {
        if (_row != null) SetsScreen.Instance.Open(_row);
    }

    public void OnMoreButton()
    {
        if (_row != null) SetsMoreScreen.Instance.Show(_row);
    }
}
