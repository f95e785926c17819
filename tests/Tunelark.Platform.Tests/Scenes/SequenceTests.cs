/*
 * Tests coroutines and delayed calls by name, counting the exact frames on which they resume. A
 * sequence runs to its first yield as soon as it is started, then continues from the engine's
 * frames. Cases cover game and real time, reused waits, conditions, nesting, and stopping through
 * the component or its node. Frames last 1/60 second unless a case passes another length.
 */
using System.Collections;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Tests.Scenes;

public class SequenceTests : EngineTest
{
    sealed class Runner : Component
    {
        public readonly List<string> Steps = new();
        public int Fired;
        public int Other;
        /// <summary>
        /// Private and without direct callers: Invoke finds it by its name, so renaming it breaks
        /// the strings in the tests.
        /// </summary>
        void Fire() => Fired++;
        void OtherCall() => Other++;
    }

    /// <summary>
    /// A loader whose completion the test switches by hand.
    /// </summary>
    sealed class Operation : IAsyncOperation
    {
        public bool isDone { get; set; }
    }

    static Runner NewRunner(string name = "runner") => new Node(name).AddComponent<Runner>();

    public enum Kind { GameTime, RealTime }

    // A wait of N seconds resumes on the first frame whose clock is at or past start + N, never earlier.
    [Theory]
    [InlineData(Kind.GameTime, 1.0f, 1f, 1f / 60)]
    [InlineData(Kind.GameTime, 0.5f, 1f, 0.03f)]
    [InlineData(Kind.GameTime, 0.5f, 0.5f, 0.03f)]
    [InlineData(Kind.GameTime, 0f, 1f, 0.03f)]
    [InlineData(Kind.RealTime, 0.5f, 1f, 0.03f)]
    [InlineData(Kind.RealTime, 0.5f, 0.25f, 0.03f)]
    [InlineData(Kind.RealTime, 0.5f, 0f, 1f / 60)]
    public void A_timed_wait_resumes_on_the_first_frame_at_or_after_its_time(Kind kind, float seconds, float timeScale, float dt)
    {
        var runner = NewRunner();
        Time.timeScale = timeScale;
        // Moves the clock off zero, so a wait measured from zero instead of from its start would
        // resume too early.
        Frames(3, dt);
        double Clock() => kind == Kind.GameTime ? Time.time : Time.unscaledTime;
        var start = Clock();
        double? resumed = null;
        long resumedFrame = 0;

        IEnumerator Body()
        {
            yield return kind == Kind.GameTime ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
            resumed = Clock();
            resumedFrame = Time.frameCount;
        }

        runner.StartCoroutine(Body());
        var startFrame = Time.frameCount;
        // The cap turns a wait that never ends into a failed assertion instead of a hang; the
        // longest case needs about 60 frames.
        for (var i = 0; i < 200 && resumed == null; i++) Engine.Frame(dt);

        Assert.NotNull(resumed);
        // Game time advances by the scaled frame length, real time by the plain one, even at scale
        // 0.
        var step = kind == Kind.GameTime ? dt * timeScale : dt;
        Assert.True(resumed >= start + seconds - 1e-6, $"resumed at {resumed}, due {start + seconds}");
        // One step earlier must still have been too early. For 0.5 s in steps of 0.03, 16 frames
        // give 0.48 and 17 give 0.51, so frame 17 is right. The second condition admits a zero
        // wait, whose earliest resume is the next frame.
        Assert.True(resumed - step < start + seconds - 1e-6 || resumedFrame == startFrame + 1, $"resumed late at {resumed}, due {start + seconds}");
        Assert.True(resumedFrame > startFrame, "a wait never resumes within the frame that started it");
    }

    [Fact]
    public void Game_time_waits_do_not_pass_while_time_is_paused()
    {
        var runner = NewRunner();
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.1f);
            done = true;
        }
        Time.timeScale = 0;
        runner.StartCoroutine(Body());
        // Two seconds of real time, twenty times the wait, while game time stands still.
        Frames(120);
        Assert.False(done);
        Time.timeScale = 1;
        // 0.1 s is six frames of 1/60; the seventh leaves room for rounding.
        Frames(7);
        Assert.True(done);
    }

    [Fact]
    public void A_cached_wait_instance_waits_its_full_time_each_time_it_is_yielded()
    {
        var runner = NewRunner();
        var scaled = new WaitForSeconds(0.5f);
        var real = new WaitForSecondsRealtime(0.5f);
        var stamps = new List<double>();
        IEnumerator Body()
        {
            // The second pass yields the same two objects again, so a deadline kept from the first
            // pass would let them through at once.
            for (var i = 0; i < 2; i++)
            {
                yield return scaled;
                stamps.Add(Time.time);
                yield return real;
                stamps.Add(Time.unscaledTime);
            }
        }
        runner.StartCoroutine(Body());
        Frames(200, 0.1f);
        // Four waits of 0.5 s in a row; both clocks agree because the time scale is 1.
        Assert.Equal(new[] { 0.5, 1.0, 1.5, 2.0 }, stamps.Select(s => Math.Round(s, 6)));
    }

    [Fact]
    public void Frame_condition_loader_and_nested_waits_resume_on_the_right_frames()
    {
        var runner = NewRunner();
        var flag = false;
        var op = new Operation();
        IEnumerator Inner()
        {
            runner.Steps.Add("inner " + Time.frameCount);
            yield return null;
            runner.Steps.Add("inner done " + Time.frameCount);
        }
        IEnumerator Body()
        {
            runner.Steps.Add("start " + Time.frameCount);
            yield return null;
            runner.Steps.Add("frame " + Time.frameCount);
            yield return new WaitUntil(() => flag);
            runner.Steps.Add("until " + Time.frameCount);
            yield return new WaitWhile(() => flag);
            runner.Steps.Add("while " + Time.frameCount);
            yield return op;
            runner.Steps.Add("op " + Time.frameCount);
            // A bare enumerator runs inline: it starts in frame 8, and when it ends in frame 9 the
            // outer sequence goes on in that same frame.
            yield return Inner();
            // Waiting on a started coroutine costs one frame more: the inner one ends in frame 10
            // and the outer one resumes in frame 11.
            yield return runner.StartCoroutine(Inner());
            runner.Steps.Add("end " + Time.frameCount);
        }

        Frames(1);
        runner.StartCoroutine(Body());  // frame 1
        Frames(3);                      // frames 2-4: next frame, then waiting on flag
        flag = true;
        Frames(1);                      // 5: until passes
        flag = false;
        Frames(2);                      // 6: while passes; 7: waiting on op
        op.isDone = true;
        Frames(5);

        Assert.Equal(new[]
        {
            "start 1", "frame 2", "until 5", "while 6", "op 8",
            "inner 8", "inner done 9", "inner 9", "inner done 10", "end 11",
        }, runner.Steps);
    }

    [Fact]
    public void Stop_all_ends_every_sequence_of_that_component_only()
    {
        var a = NewRunner("a");
        var b = NewRunner("b");
        IEnumerator Count(Runner r)
        {
            while (true)
            {
                r.Steps.Add("tick");
                yield return null;
            }
        }
        a.StartCoroutine(Count(a));
        a.StartCoroutine(Count(a));
        b.StartCoroutine(Count(b));
        Frames(2);
        a.StopAllCoroutines();
        Frames(3);
        // Two sequences with three ticks each, one on starting and one in each of two frames. The
        // single sequence on b also reaches 6, with one tick on starting and five frames.
        Assert.Equal(6, a.Steps.Count);
        Assert.Equal(6, b.Steps.Count);
    }

    [Fact]
    public void Sequences_stop_when_the_node_is_deactivated_and_cannot_start_on_an_inactive_node()
    {
        var r = NewRunner();
        IEnumerator Count()
        {
            while (true)
            {
                r.Steps.Add("tick");
                yield return null;
            }
        }
        r.StartCoroutine(Count());
        Frames(2);
        r.Node.SetActive(false);
        Frames(2);
        Assert.Equal(3, r.Steps.Count);

        var co = r.StartCoroutine(Count());
        // Starting on an inactive node returns a coroutine that is not running; its body is not
        // even entered, so the count stays at 3.
        Assert.False(co.IsRunning);
        Assert.Equal(3, r.Steps.Count);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: ") && l.Contains("'runner'"));
    }

    [Fact]
    public void Invoke_calls_by_name_once_on_the_first_frame_at_or_after_the_delay()
    {
        var r = NewRunner();
        r.Invoke("Fire", 0.5f);
        Assert.True(r.IsInvoking("Fire"));
        // 29 frames make about 0.483 s, just short of the delay; the thirtieth reaches 0.5 s.
        Frames(29);
        Assert.Equal(0, r.Fired);
        Frames(1);
        Assert.Equal(1, r.Fired);
        Frames(60);
        Assert.Equal(1, r.Fired);
        Assert.False(r.IsInvoking("Fire"));
    }

    [Fact]
    public void CancelInvoke_by_name_cancels_only_that_name()
    {
        var r = NewRunner();
        r.Invoke("Fire", 0.2f);
        r.Invoke("Fire", 0.3f);
        r.Invoke("OtherCall", 0.2f);
        // Cancels both pending calls of that name, while the other method, due at the same time as
        // the first, still fires.
        r.CancelInvoke("Fire");
        Frames(30);
        Assert.Equal(0, r.Fired);
        Assert.Equal(1, r.Other);

        r.Invoke("Fire", 0.1f);
        // Destroying the node drops its pending call, although the 30 frames run well past the
        // delay.
        r.Node.Destroy();
        Frames(30);
        Assert.Equal(0, r.Fired);
    }

    [Fact]
    public void Invoke_of_an_unknown_method_fails_loudly()
    {
        var r = NewRunner();
        // The name is looked up when Invoke is called, so a typo fails here and not after the
        // delay.
        Assert.Throws<MissingMethodException>(() => r.Invoke("NoSuchMethod", 1));
    }
}
