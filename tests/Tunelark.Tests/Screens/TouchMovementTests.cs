/*
 * Builds a scene with path points and a hint node, then steps it at a fixed sixtieth of a second
 * and reads the hint's position. Each frame of a glide covers five percent of the distance left.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Screens;

namespace Tunelark.Tests.Screens;

/// <summary>The gesture hint: glide from the first point to the second, rest, back to the start, rest, again.</summary>
public sealed class TouchMovementTests : AppTest
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Assigned while the scene is being built, so Build must run before At is read.
    /// </summary>
    Node _hint = null!;

    void Build(params Vector3[] points)
    {
        SceneManager.Register("Hint Probe", scene =>
        {
            var root = new Node("Root", scene);
            var path = points.Select((p, i) =>
            {
                var n = new Node("Point " + i);
                n.SetParent(root, false);
                n.Rect.localPosition = p;
                return n.Rect;
            }).ToArray();
            _hint = new Node("Hint");
            _hint.SetParent(root, false);
            _hint.AddComponent(new TouchMovement { _pathPoints = path });
        });
        Host.LoadScene("Hint Probe");
    }

    Vector3 At => _hint.Rect.localPosition;

    [Fact]
    public void It_glides_five_percent_a_frame_ends_exactly_on_the_end_rests_and_starts_again()
    {
        Build(Vector3.Zero, new Vector3(100, 0, 0));
        var xs = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            Host.Step(Dt);
            xs.Add(At.X);
        }
        // From 0 to 100 the distance left shrinks to 95, 90.25 and 85.7375, which gives these
        // positions.
        Assert.Equal(new[] { 5f, 9.75f, 14.2625f }, xs.Select(x => MathF.Round(x, 4)));

        // Starts at 3 for the steps already taken, then counts one for each step; the limit of 400
        // ends a glide that misses its target.
        var frames = 3;
        while (At != new Vector3(100, 0, 0) && frames++ < 400) Host.Step(Dt);
        Assert.Equal(new Vector3(100, 0, 0), At); // exactly, not within the tolerance

        var reached = frames;
        while (At != Vector3.Zero && frames++ < 400) Host.Step(Dt);
        // About half a second passes between reaching the end and standing on the start, so the
        // return is a jump after the rest, not a second glide.
        Assert.InRange((frames - reached) * Dt, 0.5f - 1.5f * Dt, 0.5f + 1.5f * Dt);
        Host.Step(Dt); // resting at the start
        Assert.Equal(Vector3.Zero, At);
        var back = frames;
        while (At == Vector3.Zero && frames++ < 400) Host.Step(Dt);
        // The upper bound is a frame wider because the count includes the step that moves the hint
        // again.
        Assert.InRange((frames - back) * Dt, 0.5f - 1.5f * Dt, 0.5f + 2.5f * Dt);
        Assert.Equal(5f, At.X, 3);
    }

    /// <summary>
    /// Both points lie 100 from the origin, so comparing their lengths would find no distance to
    /// cover. Five percent of the way is (95, 5).
    /// </summary>
    [Fact]
    public void Two_points_as_far_from_the_origin_as_each_other_still_give_a_glide()
    {
        Build(new Vector3(100, 0, 0), new Vector3(0, 100, 0));

        Host.Step(Dt);
        Assert.Equal(new Vector3(95, 5, 0), At);
        for (var i = 0; i < 400 && At != new Vector3(0, 100, 0); i++) Host.Step(Dt);
        Assert.Equal(new Vector3(0, 100, 0), At);
    }

    [Fact]
    public void With_one_path_point_it_stays_where_it_is()
    {
        Build(new Vector3(30, 40, 0));
        var before = At;

        // Ninety frames are a second and a half, longer than a rest, so a delayed move would show.
        for (var i = 0; i < 90; i++) Host.Step(Dt);

        Assert.Equal(before, At);
    }
}
