using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Hud;

/// <summary>A value of 0–100 percent drawn as a bar along one axis or as a row of item images.</summary>
public class ProgressBarScript : Behaviour
{
    public enum ProgressType
    {
        LineVertical = 0,
        LineHorizontal = 1,
        Items = 2,
    }

    public ProgressType type = ProgressType.LineHorizontal;

    /// <summary>Object name of the item images (items mode).</summary>
    public string ProgressIconName = "ProgressIcon";
    public bool autoAnimation;

    /// <summary>Seconds between two automatic fill steps.</summary>
    public float autoAnimationSpeed = 0.3f;

    /// <summary>Items mode: show the items beyond the value instead of those up to it.</summary>
    public bool reverseProgress;
    public List<Transform> children = new();
    public Transform? mTransform;
    public float maxScale;
    public float startPosition;
    public float currentFillPercent;

    private const float FillStep = 5f;

    protected override void Awake()
    {
        switch (type)
        {
            case ProgressType.LineHorizontal:
                mTransform = Transform;
                maxScale = Transform.LocalScale.X;
                startPosition = Transform.LocalPosition.X;
                break;
            case ProgressType.LineVertical:
                mTransform = Transform;
                maxScale = Transform.LocalScale.Y;
                startPosition = Transform.LocalPosition.Y;
                break;
            case ProgressType.Items:
                collectItems(Transform);
                break;
        }
    }

    protected override void OnEnable()
    {
        if (!autoAnimation) return;
        setProgressStatus(0f);
        fillAnimate();
        // A new activation restarts the repetition rather than adding a second one.
        CancelInvoke(nameof(fillAnimate));
        InvokeRepeating(nameof(fillAnimate), autoAnimationSpeed, autoAnimationSpeed);
    }

    public void setProgressStatus(float percent)
    {
        var p = Math.Clamp(percent, 0f, 100f);
        switch (type)
        {
            case ProgressType.LineHorizontal: setHorizontalLineProgress(p); break;
            case ProgressType.LineVertical: setVerticalLineProgress(p); break;
            case ProgressType.Items: setItemProgressStatus(p); break;
        }
    }

    public void setProgressStatus(float currentValue, float maxValue) => setProgressStatus(currentValue * 100f / maxValue);

    public void fillAnimate()
    {
        currentFillPercent = currentFillPercent < 100f ? currentFillPercent + FillStep : 0f;
        setProgressStatus(currentFillPercent);
    }

    // The bar is centred on its own position: shrinking it keeps its negative end in place.
    public void setHorizontalLineProgress(float percent)
    {
        if (mTransform == null) return;
        var position = mTransform.LocalPosition;
        position.X = startPosition + (percent - 100f) / 100f * (maxScale * 0.5f);
        mTransform.LocalPosition = position;
        var scale = mTransform.LocalScale;
        scale.X = percent / 100f * maxScale;
        mTransform.LocalScale = scale;
    }

    public void setVerticalLineProgress(float percent)
    {
        if (mTransform == null) return;
        var position = mTransform.LocalPosition;
        position.Y = startPosition + (percent - 100f) / 100f * (maxScale * 0.5f);
        mTransform.LocalPosition = position;
        var scale = mTransform.LocalScale;
        scale.Y = percent / 100f * maxScale;
        mTransform.LocalScale = scale;
    }

    public void setItemProgressStatus(float percent)
    {
        var n = children.Count;
        var v = n / 100f * percent;
        for (var i = 0; i < n; i++)
            children[i].SceneObject.SetActive(reverseProgress ? v < i : v > i);
    }

    private void collectItems(Transform t)
    {
        if (t.SceneObject.Name == ProgressIconName) children.Add(t);
        foreach (var child in t.Children) collectItems(child);
    }
}
