/*
 * Tests that one holder at a time can claim a data folder, and that a refused claimant can ask the
 * holder to raise itself. Both claims come from this process, so the exclusion must work within a
 * process too, and the reported holder is the test's own process ID.
 */
using Tunelark.Platform.Storage;
using Tunelark.Tests.Shared;

namespace Tunelark.Platform.Tests.Storage;

public class DataFolderLockTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_held_folder_refuses_a_second_claim_naming_its_holder_and_hears_a_request_to_raise()
    {
        var raised = new TaskCompletionSource();
        using (var held = DataFolderLock.Acquire(_dir.Path))
        {
            // TrySetResult tolerates a repeated request, where SetResult would throw.
            held.RaiseRequested += () => raised.TrySetResult();
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(_dir.Path));
            Assert.Equal(_dir.Path, e.Folder);
            Assert.Equal(Environment.ProcessId, e.Holder);
            Assert.Contains(_dir.Path, e.Message);

            Assert.True(DataFolderLock.AskHolderToRaise(_dir.Path, TimeSpan.FromSeconds(5)));
            Waits.Until(() => raised.Task.IsCompleted, "the holder never heard the request");
        }
        // Released: the folder can be claimed again, and nobody answers for it.
        using var again = DataFolderLock.Acquire(_dir.Path);
        using var other = new TempFolder();
        // With no holder to answer, the request gives false after its short timeout.
        Assert.False(DataFolderLock.AskHolderToRaise(other.Path, TimeSpan.FromMilliseconds(200)));
    }
}
