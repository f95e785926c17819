using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Utils;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>Why the open pack cannot be shown: the details (preference, file, reason) go to the log.</summary>
internal sealed record PackProblem(bool CatalogueReadable, string Detail);

/// <summary>
/// Shown in place of the game screen when the open pack cannot be opened: the problem in a player's words and a
/// way out. With a readable catalogue that is the menu, whose toolbar offers a pack that opens; without one,
/// trying again (the catalogue is read anew).
/// </summary>
internal static class GameSceneError
{
    public const string NODE = "Game Error";
    public const string BUTTON = "Error Button";

    public static void Build(Scene scene, PackProblem problem)
    {
        Debug.LogError("Game Scene: " + problem.Detail);
        var root = scene.Root(NODE);
        root.Image(Background, ImageShape.Rectangle);
        var (title, message) = problem.CatalogueReadable
            ? ("This pack can't be opened", "The pack you played last is no longer in the collection. Pick another one from the menu.")
            : ("The packs can't be loaded", "Tunelark could not read its list of packs. Reinstalling Tunelark should bring them back.");
        root.Child("Error Title").Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(960, 100)).Label(title, 60, TextFull, bold: true);
        root.Child("Error Message").Place(new Vector2(0.5f, 0.6f), new Vector2(0, -170), new Vector2(860, 220)).Label(message, 40, TextDim);

        var button = root.Child(BUTTON).Place(new Vector2(0.5f, 0.6f), new Vector2(0, -420), new Vector2(700, 130));
        if (problem.CatalogueReadable)
        {
            var menu = root.Add(new MenuButton());
            Controls.Primary(button, "Choose a pack", menu.OnMenu);
        }
        else
        {
            Controls.Primary(button, "Try again", () => SceneManager.LoadScene(Scenes.GAME_SCENE));
        }
    }
}
