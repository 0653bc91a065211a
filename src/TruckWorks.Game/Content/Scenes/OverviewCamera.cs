using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>A camera that circles slowly over a point of the world, for scenes without a driver.</summary>
public class OverviewCamera : Behaviour
{
    public Vector3 focus;
    public float radius = 170f;
    public float height = 75f;
    public float degreesPerSecond = 4f;
    public float startAngle = 35f;

    protected override void LateUpdate()
    {
        var a = (startAngle + degreesPerSecond * Time.GameTime) * MathF.PI / 180f;
        Transform.Position = focus + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        Transform.LookAt(focus);
    }
}
