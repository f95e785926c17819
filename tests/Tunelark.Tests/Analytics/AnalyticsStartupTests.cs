/*
 * Checks when the analytics services start and what happens around that moment. LoadFirstScene
 * creates the manager through AnalyticsSetup.Ensure, and Frames then drives the engine by hand in
 * steps of a sixtieth of a second. After one second the manager gains two child nodes, and a frame
 * later their initialisers run; the analytics one finishes in a task that tests must await before
 * reading its result.
 */
using Tunelark.Analytics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;

namespace Tunelark.Tests.Analytics;

public sealed class AnalyticsStartupTests : AnalyticsTest
{
    const float Frame = 1f / 60f;

    static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// The scene callback runs inside LoadNow, so the manager is set on return. "Second" calls
    /// Ensure again, which would expose a duplicate manager.
    /// </summary>
    AnalyticsManager LoadFirstScene()
    {
        AnalyticsManager? manager = null;
        SceneManager.Register("First", _ => manager = AnalyticsSetup.Ensure());
        SceneManager.Register("Second", _ => { new Node("other"); AnalyticsSetup.Ensure(); });
        SceneManager.LoadNow("First");
        return manager!;
    }

    [Fact]
    public async Task Services_start_one_second_after_the_first_start_and_the_manager_survives_scene_changes()
    {
        var manager = LoadFirstScene();

        Frames(60); // it started in the first frame, so one second later is the 61st
        Assert.Empty(manager.Node.Children);
        // The scene changes one frame before the services are due, so the pending start has to
        // survive it too.
        SceneManager.LoadNow("Second");
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, AnalyticsManager.Instance);
        Assert.Single(SceneQuery.FindAll<AnalyticsManager>());

        Frames(1);
        Assert.Equal(new[] { "Social SDK", "Analytics SDK" }, manager.Node.Children.Select(c => c.Name));
        Assert.False(SocialAppEvents.IsInitialized); // the initialisers start with the next frame
        Frames(1);
        Assert.True(SocialAppEvents.IsInitialized);
        Assert.Equal(1, SocialAppEvents.Activations);

        var init = manager.GetComponentInChildren<AnalyticsSdkInitializer>()!;
        // The time limit turns an initialisation that never ends into a failure instead of a hang.
        await init.Initialization!.WaitAsync(TimeSpan.FromSeconds(Shared.Waits.Seconds));
        Runtime.AdoptCurrentThread(); // the test goes on wherever the wait resumed it: that is its main thread now
        Assert.True(AppAnalytics.IsInitialized);
        Assert.Equal(AnalyticsLogLevel.Debug, AppAnalytics.LogLevel);

        Frames(120);
        Assert.Equal(2, manager.Node.ChildCount); // started once only
    }

    /// <summary>
    /// No frame has run, so the services have not started, yet all three listeners get the event
    /// and the file its line.
    /// </summary>
    [Fact]
    public void Events_sent_before_the_services_started_are_handed_to_them_all_the_same()
    {
        var manager = LoadFirstScene();
        manager.TapbarMoreTouched();

        Assert.Equal(3, Journal.Count);
        Assert.Single(File.ReadAllLines(EventsFile));
    }

    [Fact]
    public void Returning_from_the_background_reports_an_activation_and_going_into_it_does_not()
    {
        LoadFirstScene();
        // Sixty frames for the second, one that creates the children and one that starts the
        // initialisers, which gives the first activation.
        Frames(62);
        Assert.Equal(1, SocialAppEvents.Activations);

        Application.NotifyPaused(true);
        Assert.Equal(1, SocialAppEvents.Activations);
        Application.NotifyPaused(false);
        Assert.Equal(2, SocialAppEvents.Activations);
    }

    [Fact]
    public async Task A_failed_dependency_check_is_logged_with_its_status_from_the_worker_thread()
    {
        // A plain file stands where the path needs a folder, so the events file cannot be created.
        // This has to be set up before the frames that start the check.
        var blocker = Path.Combine(Dir, "not a folder");
        File.WriteAllText(blocker, "");
        AppAnalytics.FilePath = Path.Combine(blocker, AppAnalytics.FileName);
        var manager = LoadFirstScene();
        Frames(62);

        var init = manager.GetComponentInChildren<AnalyticsSdkInitializer>()!;
        // The wait must end normally: a failed check is logged and leaves IsInitialized false, but
        // does not fault the task.
        await init.Initialization!.WaitAsync(TimeSpan.FromSeconds(Shared.Waits.Seconds));
        Assert.False(AppAnalytics.IsInitialized);
        Assert.Contains("ERROR: Could not resolve all analytics dependencies: UnavailableOther", Debug.Lines);
    }
}
