namespace Funhouse.Platform;

/// <summary>The engine's plain text label.</summary>
public class TextLabel : Component
{
    public string Text { get; set; } = "";
}

/// <summary>A slider between a minimum and a maximum; the value is kept inside the range.</summary>
public class Slider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsNaN(value) ? MinValue : value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
    }
}

/// <summary>An image with a fill amount in 0..1.</summary>
public class Image : Component
{
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(float.IsNaN(value) ? 0f : value); }
}

/// <summary>A screen button: click, press and release event lists.</summary>
public class Button : Component
{
    public EventList OnClick { get; set; } = new();
    public EventList OnPress { get; set; } = new();
    public EventList OnRelease { get; set; } = new();
    public bool Interactable { get; set; } = true;
}

/// <summary>A styled text label (outline or shadow, display font), with the same text as the plain one.</summary>
public class StyledTextLabel : Component
{
    public string Text { get; set; } = "";
}
