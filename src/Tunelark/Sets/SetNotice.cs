using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Screens;

namespace Tunelark.Sets;

/// <summary>
/// A card near the foot of the window for what the sets have to say: a set saved, a set opened, and above all what an
/// opened set is missing, which stays until it is closed (its × or Escape) or for <see cref="LONG_SECONDS"/>. It also
/// watches the board: when an opened set has been put on it, it says how that went.
/// </summary>
public class SetNotice : Component, ICancelHandler
{
    public const float SHORT_SECONDS = 4f;
    public const float LONG_SECONDS = 20f;

    public Node _card = null!;
    public Text _text = null!;
    public Node _close = null!;

    /// <summary>The mark beside the text, in the colour of a notice or of a problem.</summary>
    public Image _mark = null!;
    public Color _noticeColour = Color.white;
    public Color _problemColour = Color.white;

    float _left;
    BoardKeeper? _keeper;
    MenuSwipeButton? _screens;
    bool _menuShown;
    SetRestoreOutcome? _seen;

    public bool IsShown => _card.activeSelf;

    public string Text => _text.text;

    protected override void Awake() => _card.SetActive(false);

    protected override void Start()
    {
        _keeper = SceneQuery.FindFirst<BoardKeeper>();
        _screens = SceneQuery.FindFirst<MenuSwipeButton>();
        _menuShown = MenuShown;
    }

    bool MenuShown => _screens is { State: not GameScreenState.Open };

    /// <summary>Shows a line for a few seconds; a problem stays longer and can be closed.</summary>
    public void Show(string text, bool problem = false)
    {
        _text.text = text;
        _mark.color = problem ? _problemColour : _noticeColour;
        _close.SetActive(problem);
        _card.SetActive(true);
        _left = problem ? LONG_SECONDS : SHORT_SECONDS;
    }

    public void Hide()
    {
        _card.SetActive(false);
        _left = 0;
    }

    protected override void Update()
    {
        if (_keeper is { LastRestore: { } outcome } && !ReferenceEquals(outcome, _seen))
        {
            _seen = outcome;
            var opened = outcome.Name == SetOpening.LAST_BOARD ? "Reopened the last board" : $"Opened \"{outcome.Name}\"";
            Show(outcome.Missing.Count == 0 ? opened + "." : $"{opened} without {string.Join("; ", outcome.Missing)}.", problem: outcome.Missing.Count > 0);
        }
        // A passing line belongs to the screen it was said on: sliding to the other one takes it away.
        var menu = MenuShown;
        if (menu != _menuShown)
        {
            _menuShown = menu;
            if (IsShown && !_close.activeSelf) Hide();
        }
        if (_left <= 0) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0) Hide();
    }

    bool ICancelHandler.OnCancel()
    {
        // Only a problem that waits to be read keeps Escape; a passing line leaves it to the screen.
        if (!_card.activeInHierarchy || !_close.activeSelf) return false;
        Hide();
        return true;
    }
}
