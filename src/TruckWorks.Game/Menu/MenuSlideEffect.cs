/*
 * Eases an object along a line by closing a fixed share of the remaining gap on each physics step.
 * show jumps to the entry point, while hide leaves from wherever the object is; both set command,
 * which FixedUpdate acts on and clears on arrival. A finished hide deactivates the object, and
 * show activates it again.
 */
using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Moves a carousel slide in from its entry point (start − offset) and out towards its exit
/// point (start + offset). The slide's object name is its truck's name.
/// </summary>
public class MenuSlideEffect : Behaviour
{
    public Vector3 startPosition;
    public Vector3 moveVector = new(20f, 0f, 0f);
    public float speed = 0.058f;

    /// <summary>"show", "hide" or empty (resting).</summary>
    public string command = "";

    private const float ArriveDistance = 0.1f;
    private static readonly Vector3 RestingAngles = new(0f, 90f, 0f);

    protected override void Awake()
    {
        // A start position set beforehand is kept; zero counts as unset.
        if (startPosition == Vector3.Zero) startPosition = Transform.Position;
    }

    public void show()
    {
        SceneObject.SetActive(true);
        Transform.Position = startPosition - moveVector;
        command = "show";
    }

    public void hide() => command = "hide";

    protected override void FixedUpdate()
    {
        switch (command)
        {
            case "hide":
            {
                Transform.EulerAngles = RestingAngles;
                var exit = startPosition + moveVector;
                // With the defaults, a 20-unit gap shrinks by 1.16 on the first step and drops
                // below ArriveDistance after about 89. The steps keep getting smaller, so arrival
                // needs a threshold.
                Transform.Position += (exit - Transform.Position) * speed;
                if (Vector3.Distance(Transform.Position, exit) < ArriveDistance)
                {
                    command = "";
                    Transform.Position = startPosition - moveVector;
                    SceneObject.SetActive(false);
                }
                break;
            }
            case "show":
                Transform.EulerAngles = RestingAngles;
                Transform.Position += (startPosition - Transform.Position) * speed;
                if (Vector3.Distance(Transform.Position, startPosition) < ArriveDistance) command = "";
                break;
        }
    }
}
