using Tunelark.Platform.Storage;
using Tunelark.Tests.GameScene;
using Utils;

namespace Tunelark.Tests.Screens;

/// <summary>The game scene loaded on the test pack, with its usage events recorded.</summary>
public abstract class GameScreenTest : IDisposable
{
    protected readonly GameHarness _game;
    protected readonly UsageEvents _events;

    protected GameScreenTest()
    {
        _game = new GameHarness(new TestPack());
        _events = new UsageEvents();
        Prefs.SetInt(PrefsUtils.LEVEL_ID, TestPack.PackId);
        _game.Load();
    }

    public void Dispose()
    {
        _game.Dispose();
        _events.Dispose();
        GC.SuppressFinalize(this);
    }
}
