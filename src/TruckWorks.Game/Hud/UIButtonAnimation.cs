/*
 * Plays click feedback on HUD buttons. A call to click starts the effect on one record, and Update
 * carries it on each frame until it rests. A colour flash is timed by the record's timer, while a
 * size change runs its state from 1 through 2 to 0. The records sit in one static list shared by
 * all components, and OnEnable has to read a record's resting scale before a size click can use
 * it.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Hud;

/// <summary>Button feedback on HUD objects: a red flash of a material, or a shrink and spring back of the scale.</summary>
public class UIButtonAnimation : Behaviour
{
    public enum AnimationType
    {
        Color = 0,
        Size = 1,
    }

    /// <summary>The feedback of one button. Every record joins <see cref="itemList"/> when it is made.</summary>
    public sealed class UIItem
    {
        public AnimationType type = AnimationType.Color;
        public Transform? transform;
        /// <summary>
        /// Resting scale, the base of both size goals, so a click in mid-shrink does not compound
        /// the shrinking.
        /// </summary>
        public Vector3 scale;
        public MeshRenderer? renderer;

        /// <summary>Timed feedback; a plain on/off toggle when false.</summary>
        public bool animation = true;

        /// <summary>Game clock when the flash began; 0 while none runs.</summary>
        public float timer;

        /// <summary>Size: 0 resting, 1 shrinking, 2 returning. Colour toggle: 0 off, 1 on.</summary>
        public int state;

        public UIItem() => itemList.Add(this);
    }

    private static UIButtonAnimation? _instance;

    /// <summary>Every feedback record made in this process.</summary>
    public static List<UIItem> itemList = new();

    public static UIButtonAnimation? instance => _instance;

    public float colorChangeInterval = 0.4f;
    public Material? red;
    public Material? gray;
    public float scaleChangeSize = 0.8f;
    public float scaleChangeFirstSpeed = 0.3f;
    public float scaleChangeSecondSpeed = 0.4f;

    public UIItem gasPedalButton = new();
    public UIItem reversePedalButton = new();
    public UIItem swichCameraButton = new();
    public UIItem pauseButtun = new();
    public UIItem brakeButton = new();
    public UIItem frontLlightButton = new();
    public UIItem leftButton = new();
    public UIItem rightButton = new();
    public UIItem refreshButton = new();
    public UIItem hornButton = new();

    private const float SnapDistance = 0.1f;

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        _instance = this;
        // Only records whose type and transform are set by now get their resting scale read.
        foreach (var item in itemList)
            if (item.type == AnimationType.Size && item.transform != null) item.scale = item.transform.LocalScale;
    }

    public void click(UIItem item)
    {
        if (item.type == AnimationType.Color && item.renderer != null)
        {
            // With the timer at 0 animateColor takes its red branch, so a click during a flash
            // restarts it instead of ending it.
            if (item.animation) item.timer = 0f;
            animateColor(item);
        }
        else if (item.transform != null)
        {
            item.state = 1;
            animateSize(item);
        }
    }

    public void animateColor(UIItem item)
    {
        if (item.renderer == null) return;
        if (!item.animation)
        {
            item.renderer.Material = item.state == 0 ? red : gray;
            item.state = item.state == 0 ? 1 : 0;
            return;
        }
        // The material is picked before the timer flips: one call shows red and stores the time,
        // the next shows gray and stores 0.
        item.renderer.Material = item.timer == 0f ? red : gray;
        item.timer = item.timer > 0f ? 0f : Time.GameTime;
    }

    public void animateSize(UIItem item)
    {
        if (item.transform == null) return;
        switch (item.state)
        {
            case 1:
                item.transform.LocalScale = easeTo(item, item.scale * scaleChangeSize, scaleChangeFirstSpeed, 2);
                break;
            case 2:
                item.transform.LocalScale = easeTo(item, item.scale, scaleChangeSecondSpeed, 0);
                break;
        }
    }

    protected override void Update()
    {
        foreach (var item in itemList)
        {
            if (!item.animation) continue;
            if (item.type == AnimationType.Color && item.timer > 0f)
            {
                if (Time.GameTime - item.timer >= colorChangeInterval) animateColor(item);
            }
            else
            {
                // Colour records with no flash running come here too; at state 0 animateSize does
                // nothing.
                animateSize(item);
            }
        }
    }

    /// <summary>
    /// Each call closes a share of the remaining gap, which alone would only creep closer, so
    /// within SnapDistance it lands on the goal and advances the state. Shrinking from (1, 1, 1) to
    /// 0.8 at speed 0.3, the gap of 0.35 becomes 0.24, 0.17, 0.12, and the fourth call, at 0.08,
    /// snaps.
    /// </summary>
    private static Vector3 easeTo(UIItem item, Vector3 goal, float speed, int nextState)
    {
        var scale = Vector3.Lerp(item.transform!.LocalScale, goal, Math.Clamp(speed, 0f, 1f));
        if (Vector3.Distance(scale, goal) >= SnapDistance) return scale;
        item.state = nextState;
        return goal;
    }

    internal static void ResetStatics()
    {
        _instance = null;
        // Records of components made earlier are not in the new list, so Update stops advancing
        // them.
        itemList = new List<UIItem>();
    }
}
