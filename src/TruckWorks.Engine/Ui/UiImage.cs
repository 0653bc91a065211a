namespace TruckWorks.Engine.Ui;

/// <summary>A filled rectangle of the interface, tinted, optionally drawn with a named sprite.</summary>
public sealed class UiImage : Graphic
{
    /// <summary>A sprite: a drawing routine by name; null draws a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the image shown, 0..1, for fill bars.</summary>
    public float FillAmount { get; set; } = 1f;
}
