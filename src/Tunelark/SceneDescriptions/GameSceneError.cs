using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>Shown in place of the game screen when the open pack cannot be found: names the file and the reason.</summary>
internal static class GameSceneError
{
    public const string NODE = "Game Error";

    public static void Build(Scene scene, string message)
    {
        Debug.LogError("Game Scene: " + message);
        var root = scene.Root(NODE);
        root.Image(Background, ImageShape.Rectangle);
        root.Child("Error Title").Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(960, 100)).Label("This pack cannot be opened", 56, TextFull, bold: true);
        root.Child("Error Message").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(960, 420)).Label(BreakLongWords(message, 44), 32, TextDim);
    }

    /// <summary>File paths are single long words: break them after a "/" so they stay on screen.</summary>
    internal static string BreakLongWords(string text, int maxChars)
    {
        var sb = new System.Text.StringBuilder(text.Length + 16);
        var run = 0;
        foreach (var ch in text)
        {
            sb.Append(ch);
            run = char.IsWhiteSpace(ch) ? 0 : run + 1;
            if (ch == '/' && run >= maxChars)
            {
                sb.Append('\n');
                run = 0;
            }
        }
        return sb.ToString();
    }
}
