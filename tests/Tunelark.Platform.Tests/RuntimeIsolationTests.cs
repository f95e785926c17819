using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Tests;

/// <summary>What one runtime keeps is its own: a runtime made beside it changes none of it.</summary>
[Collection(SdlCollection.Name)]
public sealed class RuntimeIsolationTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(Tunelark.Tests.Shared.Waits.Seconds);

    /// <summary>A load whose work waits for a gate.</summary>
    sealed class GatedLoad : AsyncLoad
    {
        readonly ManualResetEventSlim _gate;

        public GatedLoad(ManualResetEventSlim gate)
        {
            _gate = gate;
            Begin();
        }

        protected override void Work() => _gate.Wait(Bound);

        protected override void Fail(Exception e) { }

        protected override void Publish() { }
    }

    [Fact]
    public void Waiting_for_the_loads_in_flight_waits_only_for_the_runtime_s_own()
    {
        using var gate = new ManualResetEventSlim(false);
        using var first = new EngineRuntime();
        _ = new GatedLoad(gate);
        using var second = new EngineRuntime();

        Assert.Equal((1, 0), (first.Loads.Count, second.Loads.Count));
        Assert.True(Started(second.Loads.WaitForAll).Join(Bound), "the second runtime waited for the first's load");
        var firstWaits = Started(first.Loads.WaitForAll);
        Assert.False(firstWaits.Join(100), "the first runtime did not wait for its own load");
        gate.Set();
        Assert.True(firstWaits.Join(Bound), "the first runtime's load never finished");
    }

    [Fact]
    public void A_runtime_made_beside_the_claimed_one_leaves_the_claim_and_runs_on_its_own_flows()
    {
        var host = new EngineRuntime();
        try
        {
            host.ClaimProcess();
            EngineRuntime? seenBeside = null;
            EngineRuntime? besideItself = null;
            var made = Started(() =>
            {
                using var beside = new EngineRuntime();
                seenBeside = EngineRuntime.Current;
                besideItself = beside;
            });
            Assert.True(made.Join(Bound), "the runtime beside was not made");

            Assert.NotNull(besideItself);
            Assert.Same(besideItself, seenBeside);
            Assert.True(host.ClaimsProcess);
            Assert.Same(host, EngineRuntime.Current);
            Assert.Same(host, OnAFlowThatEnteredNone(() => EngineRuntime.CurrentOrNull));
        }
        finally
        {
            host.Dispose();
        }
        Assert.False(host.ClaimsProcess);
        Assert.Null(OnAFlowThatEnteredNone(() => EngineRuntime.CurrentOrNull));
    }

    static Thread Started(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        return thread;
    }

    /// <summary>Runs on a thread that inherits no runtime from the caller's flow (as a native callback's thread).</summary>
    static T? OnAFlowThatEnteredNone<T>(Func<T> read)
    {
        T? result = default;
        Thread thread;
        using (ExecutionContext.SuppressFlow()) thread = Started(() => result = read());
        Assert.True(thread.Join(Bound), "the thread did not finish");
        return result;
    }
}
