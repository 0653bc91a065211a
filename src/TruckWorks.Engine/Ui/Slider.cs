using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>A horizontal value picker between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged by a pointer.</summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The fill image whose <see cref="UiImage.FillAmount"/> follows the value (optional).</summary>
    public UiImage? Fill { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (Fill != null) Fill.FillAmount = NormalizedValue;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction 0..1 of its range.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        var v = Math.Clamp(value, MinValue, MaxValue);
        _value = WholeNumbers ? MathF.Round(v) : v;
        if (Fill != null) Fill.FillAmount = NormalizedValue;
    }

    public void OnPointerDown(PointerEvent e) => Follow(e);

    public void OnDrag(PointerEvent e) => Follow(e);

    private void Follow(PointerEvent e)
    {
        if (!Interactable) return;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var (pos, size) = rt.ScreenRect;
        if (size.X > 0) NormalizedValue = (e.Position.X - pos.X) / size.X;
    }
}
