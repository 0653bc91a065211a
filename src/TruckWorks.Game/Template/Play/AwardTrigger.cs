using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Template.Play;

/// <summary>A pickup of the coin-and-fuel drive: coins or a full tank, taken once by the truck.</summary>
public class AwardTrigger : Behaviour
{
    public AwardItem itemType;
    public ItemManager? manager;
    public int awardScore = 100;
    public bool playAudio;
    public AudioSource? awardAudioSource;

    /// <summary>The tank after a fuel pickup.</summary>
    public const int FullTank = 100;

    // A truck touches with several colliders in one step; the pickup is gone only at the end of the frame.
    private bool used;

    protected override void Start() => manager = SceneObject.FindObjectOfType<ItemManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (used || !other.CompareTag(Tags.Player)) return;
        used = true;
        if (itemType == AwardItem.CoinAward) manager?.AddScore(awardScore);
        if (playAudio) awardAudioSource?.Play();
        SceneObject.Destroy(SceneObject);
        if (itemType == AwardItem.FualAward && manager != null) manager.TotalFuel = manager.tankSize;
        if (playAudio) awardAudioSource?.Play();
        SceneObject.Destroy(SceneObject);
    }
}
