using System.Collections;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Template.Play;

/// <summary>A coin worth <see cref="score"/>; once taken it is hidden and comes back 10 seconds later.</summary>
public class Item : Behaviour
{
    public bool taken;
    public int score;

    /// <summary>Seconds before a taken coin can be collected again.</summary>
    public const float ComeBackTime = 10f;

    public IEnumerator ReScore()
    {
        yield return new WaitForSeconds(ComeBackTime);
        taken = false;
    }

    private bool hidden;

    protected override void LateUpdate()
    {
        if (hidden == taken) return;
        hidden = taken;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = !taken;
    }
}
