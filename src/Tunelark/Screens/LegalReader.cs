using System.Numerics;
using System.Text;
using Tunelark.Platform;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;

namespace Tunelark.Screens;

/// <summary>
/// The in-app reader of the terms of use and the privacy policy: a sheet over the screen with the shipped text in a
/// scrolling list, one label a paragraph. The file is read on a worker (bounded in size); a text that cannot be
/// read says so in the sheet. "Open the web page" shows only where a page is configured, and a page that does not
/// open says so. Escape or × closes it; the wheel, the arrows and Page Up/Down scroll it.
/// </summary>
public class LegalReader : Singleton<LegalReader>, ICancelHandler, IMoveHandler
{
    /// <summary>Larger files are no text of ours: they are refused, not read.</summary>
    public const int MAX_BYTES = 256 * 1024;

    public Node _sheet = null!;
    public Text _title = null!;
    public ScrollRect _scroll = null!;
    public Node _content = null!;
    public Node _webButton = null!;

    /// <summary>The text's margins in the card: at its sides, above it, and under it with and without the web button.</summary>
    public float TextInset, TextTop, WithWebButton, WithoutWebButton;
    public Text _message = null!;
    public Browser browser = AppLinks.Browser;

    /// <summary>The web pages this reader may offer, by document (the app's configured ones).</summary>
    public IReadOnlyDictionary<AppLinks.Document, string> webPages = AppLinks.WebPages;

    /// <summary>Font size and width of a paragraph, in layout units (the sheet's content area).</summary>
    public float FontSize = 36f;
    public float Width = 900f;
    public Color TextColour = Color.white;
    public Color HeadingColour = Color.white;

    AppLinks.Document _document;
    int _reading;

    public bool IsOpen => _sheet.activeSelf;

    public AppLinks.Document Document => _document;

    protected override void Awake() => _sheet.SetActive(false);

    public void Open(AppLinks.Document document)
    {
        _document = document;
        _title.text = AppLinks.Title(document);
        _message.text = "";
        var web = webPages.ContainsKey(document);
        _webButton.SetActive(web);
        // Without the web page's button the text reaches down to the line for a message.
        _scroll.Node.Rect.Stretch(TextInset, web ? WithWebButton : WithoutWebButton, TextInset, TextTop);
        Fill(new[] { "Loading…" });
        _sheet.SetActive(true);
        var reading = ++_reading;
        var path = AppLinks.TextFile(document);
        var runtime = EngineRuntime.Current;
        Task.Run(() =>
        {
            var (paragraphs, problem) = Read(path);
            runtime.Post(() =>
            {
                if (reading != _reading || IsDestroyed) return;
                if (problem != null)
                {
                    Debug.LogError($"LEGAL READER: '{path}' could not be read: {problem}");
                    Fill(new[] { $"The text could not be read ({problem}). It is the file '{path}'." });
                    return;
                }
                Fill(paragraphs);
            });
        });
    }

    public void Close()
    {
        _reading++;
        _sheet.SetActive(false);
    }

    public void OpenWebPage()
    {
        if (!webPages.TryGetValue(_document, out var address)) return;
        if (!browser.Open(address)) _message.text = "The page could not be opened in your browser. The text here is the same.";
    }

    bool ICancelHandler.OnCancel()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    public bool OnMove(MoveDirection direction)
    {
        if (!IsOpen || direction is not (MoveDirection.Up or MoveDirection.Down)) return false;
        ScrollBy(direction == MoveDirection.Down ? 0.2f : -0.2f);
        return true;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(KeyCode.PageDown)) ScrollBy(0.9f);
        if (Input.GetKeyDown(KeyCode.PageUp)) ScrollBy(-0.9f);
        if (Input.GetKeyDown(KeyCode.End)) _scroll.verticalNormalizedPosition = 0;
        if (Input.GetKeyDown(KeyCode.Home)) _scroll.verticalNormalizedPosition = 1;
    }

    /// <summary>Scrolls by a share of the view's height (down is positive).</summary>
    void ScrollBy(float views)
    {
        var view = _scroll.Node.Rect.WorldRect;
        var content = _content.Rect.WorldRect;
        var range = content.height - view.height;
        if (range <= 0) return;
        _scroll.verticalNormalizedPosition = Math.Clamp(_scroll.verticalNormalizedPosition - views * view.height / range, 0f, 1f);
    }

    /// <summary>The file's paragraphs (split at blank lines), or why it cannot be read.</summary>
    public static (string[] Paragraphs, string? Problem) Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path) || (info.Exists && (info.Attributes & FileAttributes.Device) != 0)) return (Array.Empty<string>(), "it is not a plain file");
            if (!info.Exists) return (Array.Empty<string>(), "it is missing");
            if (info.Length > MAX_BYTES) return (Array.Empty<string>(), $"it is larger than {MAX_BYTES / 1024} KiB");
            var bytes = File.ReadAllBytes(path);
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Replace("\r\n", "\n");
            var paragraphs = text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return paragraphs.Length == 0 ? (Array.Empty<string>(), "it is empty") : (paragraphs, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return (Array.Empty<string>(), e is DecoderFallbackException ? "it is not UTF-8 text" : e.Message);
        }
    }

    /// <summary>One label a paragraph (the first, the title's line, is left out: the sheet shows the title), top down.</summary>
    void Fill(string[] paragraphs)
    {
        foreach (var child in _content.Children.ToArray()) child.Destroy();
        var y = 0f;
        var lineHeight = TextMeasure.Height(FontSize);
        for (var i = 0; i < paragraphs.Length; i++)
        {
            var p = paragraphs[i];
            if (i == 0 && p == _title.text) continue;
            // A paragraph's first line is its heading when it is short and has no full stop.
            var lines = p.Split('\n');
            var heading = lines.Length > 1 && lines[0].Length < 40 && !lines[0].EndsWith('.');
            if (heading)
            {
                AddLabel(lines[0], y, FontSize * 1.1f, HeadingColour, bold: true, out var h);
                y += h;
                p = string.Join("\n", lines.Skip(1));
            }
            AddLabel(p, y, FontSize, TextColour, bold: false, out var height);
            y += height + lineHeight * 0.6f;
        }
        _content.Rect.sizeDelta = new Vector2(_content.Rect.sizeDelta.X, y);
        _scroll.verticalNormalizedPosition = 1;
    }

    void AddLabel(string text, float y, float size, Color colour, bool bold, out float height)
    {
        var lines = TextMeasure.Lines(text, size, Width, bold);
        height = lines * TextMeasure.Height(size, bold) + 4f;
        var node = new Node("Paragraph", _content);
        node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0, 1);
        node.Rect.pivot = new Vector2(0, 1);
        node.Rect.anchoredPosition = new Vector2(0, -y);
        node.Rect.sizeDelta = new Vector2(Width, height);
        node.AddComponent(new Text { text = text, fontSize = size, color = colour, bold = bold, alignment = TextAnchor.UpperLeft });
    }
}
