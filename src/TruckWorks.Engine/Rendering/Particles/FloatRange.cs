namespace TruckWorks.Engine.Rendering.Particles;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> (a constant when equal).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> in 0..1 between the bounds.</summary>
    public float Lerp(float t) => Min + (Max - Min) * t;
}
