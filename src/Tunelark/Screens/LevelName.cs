/*
 * Copies the name of OpenPack's level into a text when the component starts, and again on each
 * SetLevelName call.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>Shows the open pack's name.</summary>
public class LevelName : Singleton<LevelName>
{
    public Text _name = null!;

    protected override void Start() => SetLevelName();

    public void SetLevelName()
    {
        var level = OpenPack.Level;
        // Without a level the text keeps what it showed before.
        if (level == null) Debug.LogError("LEVEL NAME: " + OpenPack.NotInCatalogue);
        if (level != null) _name.text = level.name;
    }
}
