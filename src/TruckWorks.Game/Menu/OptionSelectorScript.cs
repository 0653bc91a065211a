/*
 * Moves a marker at constant speed towards one entry of options and stops there. SetDestination
 * picks the entry and clears reached; Update then steps closer each frame until it lands and sets
 * reached again. After that the marker stays put, even if the option itself moves, until another
 * index is chosen.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Menu;

/// <summary>
/// A marker that slides to the chosen option in real time, so it also moves on a paused
/// game's panel. Interface elements move on their canvas, other objects in the world.
/// </summary>
public class OptionSelectorScript : Behaviour
{
    public Transform[] options = [];

    /// <summary>Units (canvas units for interface elements) per second.</summary>
    public float speed = 500f;
    public int destination;
    public bool reached = true;

    private const float ArriveDistance = 0.01f;

    public void SetDestination(int index)
    {
        // Choosing the current index again neither restarts a finished move nor disturbs a running
        // one.
        if (index != destination) reached = false;
        destination = index;
    }

    protected override void Update()
    {
        // An index outside options moves nothing and leaves reached as it is.
        if (reached || destination < 0 || destination >= options.Length) return;
        var target = options[destination];
        // At 500 units per second, a 0.02 s frame allows 10 units.
        var maxStep = speed * Time.UnscaledDeltaTime;

        var rect = GetComponent<RectTransform>();
        var targetRect = target.SceneObject.GetComponent<RectTransform>();
        if (rect != null && targetRect != null)
        {
            var from = centre(rect);
            var to = centre(targetRect);
            var next = moveTowards(from, to, maxStep);
            if (Vector2.Distance(next, to) < ArriveDistance)
            {
                next = to;
                reached = true;
            }
            // The step is measured between centres on the canvas but applied as a difference, so
            // marker and option may have different anchors, pivots or sizes.
            rect.AnchoredPosition += next - from;
            return;
        }

        var position = moveTowards(Transform.Position, target.Position, maxStep);
        if (Vector3.Distance(position, target.Position) < ArriveDistance)
        {
            position = target.Position;
            reached = true;
        }
        Transform.Position = position;
    }

    private static Vector2 centre(RectTransform rect)
    {
        var (pos, size) = rect.CanvasRect;
        return pos + size / 2f;
    }

    private static Vector2 moveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var gap = to - from;
        var length = gap.Length();
        // A target within one step is returned itself, so the marker cannot overshoot: with steps
        // of 10, a gap of 25 goes to 15, 5, then 0. The zero test keeps the division from a zero
        // length.
        return length <= maxStep || length == 0f ? to : from + gap / length * maxStep;
    }

    private static Vector3 moveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        var length = gap.Length();
        return length <= maxStep || length == 0f ? to : from + gap / length * maxStep;
    }
}
