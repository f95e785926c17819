using System.Collections;
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;

namespace Tunelark.Screens;

/// <summary>
/// A touch hint: the object glides from the first path point to the second, rests, jumps back, rests and glides
/// again, for as long as it is enabled.
/// </summary>
public class TouchMovement : Component
{
    const int _speed = 3;
    const float ARRIVED = 0.05f;
    const float REST_SECONDS = 0.5f;

    /// <summary>The path; only the first two points are used (siblings of the object, so positions compare).</summary>
    public RectTransform[] _pathPoints = Array.Empty<RectTransform>();

    protected override void OnEnable() => MoveOnPath();

    public void MoveOnPath() => StartCoroutine(MoveOnPathCor());

    IEnumerator MoveOnPathCor()
    {
        if (_pathPoints.Length < 2) yield break;
        var start = _pathPoints[0].localPosition;
        var end = _pathPoints[1].localPosition;
        var rect = Node.Rect;
        rect.localPosition = start;
        var current = rect.localPosition;
        while (current != end)
        {
            rect.localPosition = Vector3.Lerp(current, end, Math.Clamp(Time.deltaTime * _speed, 0f, 1f));
            current = rect.localPosition;
            // The distance to the end, not a comparison of the two points' distances from the parent's origin.
            if (Vector3.Distance(current, end) < ARRIVED)
            {
                rect.localPosition = end;
                current = end;
            }
            yield return null;
        }
        yield return new WaitForSeconds(REST_SECONDS);
        rect.localPosition = start;
        yield return new WaitForSeconds(REST_SECONDS);
        StartCoroutine(MoveOnPathCor());
    }
}
