/*
 * Checks that the typewriter reveals a label's text one character at a time and that its routine
 * ends. Make sets the text and speed before enabling the object, because typing begins at that
 * moment. The host runs 0.01 s frames, fine enough to look just before and just after a character.
 */
using Funhouse.Platform;
using Funhouse.Widgets;

namespace Funhouse.Tests.Widgets;

public class TypeWriterTests : IDisposable
{
    private readonly Engine _engine = new(new SceneCatalog(), new Services());
    private readonly HeadlessHost _host;

    public TypeWriterTests()
    {
        _engine.Scenes.Register("S", _ => { });
        _engine.LoadNow("S");
        _host = new HeadlessHost(_engine, 0.01f);
    }

    public void Dispose() => _engine.Dispose();

    private (TextLabel Label, UiTextTypeWriter Writer) Make(string text, float speed)
    {
        var go = new GameObject("Story", _engine.ActiveScene, active: false);
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        var w = go.AddComponent<UiTextTypeWriter>();
        w.speed = speed;
        go.SetActive(true);
        return (label, w);
    }

    [Fact]
    public void Twelve_characters_are_all_shown_after_eleven_waits_even_with_time_stopped()
    {
        _engine.Clock.TimeScale = 0f;
        var (label, _) = Make("Hello, clown", 0.05f);
        Assert.Equal("H", label.Text); // the first character comes at once
        // Eleven waits of 0.05 s end at 0.55 s, so 0.54 s is one character short and 0.56 s shows
        // all twelve. The final wait ends at 0.60 s.
        _host.RunSeconds(0.54f);
        Assert.Equal("Hello, clow", label.Text);
        _host.RunSeconds(0.02f);
        Assert.Equal("Hello, clown", label.Text);
        Assert.Equal(1, _engine.Routines.Count); // the routine ends after the twelfth wait
        _host.RunSeconds(0.06f);
        Assert.Equal(0, _engine.Routines.Count);
    }

    [Fact]
    public void An_empty_label_stays_empty_and_text_set_by_others_stays_in_front()
    {
        var (empty, _) = Make("", 0.05f);
        Assert.Equal("", empty.Text);
        Assert.Equal(0, _engine.Routines.Count);

        var (label, _) = Make("abc", 0.1f);
        // Only "a" is showing here. The writer adds to whatever the label holds, so the later
        // letters land after the "!".
        label.Text += "!";
        _host.RunSeconds(0.35f);
        Assert.Equal("a!bc", label.Text);
    }
}
