/*
 * Checks that a WorldBar sizes and shifts its Fill transform to match the Slider on the same
 * object, once a headless frame has run.
 */
using System.Numerics;

namespace Funhouse.Platform.Tests.Rendering;

public sealed class WorldBarTests : IDisposable
{
    private readonly Engine _e = new();
    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData(100f, 1f, 0f)]
    [InlineData(50f, 0.5f, -0.25f)]
    [InlineData(0f, 0.0001f, -0.5f)]
    public void The_fill_shows_the_slider_value_from_the_left_edge(float value, float width, float x)
    {
        var bar = new GameObject("Bar");
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(bar.Transform, false);
        var slider = bar.AddComponent<Slider>();
        slider.MinValue = 0; slider.MaxValue = 100; slider.Value = value;
        var wb = bar.AddComponent<WorldBar>();
        wb.Fill = fill.Transform;
        wb.Width = 1f;
        new HeadlessHost(_e).RunFrames(1);
        // At 50 of 0 to 100 the width is 0.5 and the centre is -0.5 + 0.5 / 2 = -0.25, which keeps
        // the left edge at -0.5.
        Assert.Equal(width, fill.Transform.LocalScale.X, 4);
        Assert.Equal(x, fill.Transform.LocalPosition.X, 4);
    }
}
