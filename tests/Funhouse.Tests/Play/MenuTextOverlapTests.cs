using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Play;

/// <summary>
/// A player clicks through the shipped menu to each gun page; on every screen on the way no two shown texts
/// are drawn over one another (each text's box is its label's rectangle cut to the room its words take).
/// </summary>
public class MenuTextOverlapTests : IDisposable
{
    private readonly GameHarness _h = new();
    public void Dispose() => _h.Dispose();

    private UiSystem Ui => _h.Engine.GetSystem<UiSystem>();

    private void Click(string path)
    {
        var go = _h.Obj(path);
        var centre = UiSystem.RectOf(go).Center;
        var hit = (Ui.HitTest(centre).Handler as Component)?.GameObject;
        Assert.True(hit == go, $"a click at the centre of {path} lands on {hit?.Path ?? "nothing"}");
        _h.Engine.Input.InjectClick(centre * UiSystem.Scale);
        _h.Frames(2);
    }

    /// <summary>The part of a label's rectangle its words cover, estimated from the font size (wide capitals, one line a size and a fifth).</summary>
    private static UiRect Words(TextElement t)
    {
        var r = UiSystem.RectOf(t.GameObject);
        var lines = t.Text.Split('\n');
        float w = MathF.Min(r.Width, lines.Max(l => l.Length) * t.FontSize * 0.55f);
        float h = MathF.Min(r.Height, lines.Length * t.FontSize * 1.2f);
        float x = t.Alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - w,
            _ => r.Center.X - w / 2f,
        };
        return new UiRect(x, r.Center.Y - h / 2f, w, h);
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private void NoTextsOverlap(string screen)
    {
        var shown = Ui.DrawOrder().SelectMany(go => go.Components.OfType<TextElement>())
            .Where(t => t.Enabled && !string.IsNullOrWhiteSpace(t.Text) && t.Color.A > 0.05f)
            .Select(t => (t.GameObject.Path, Box: Words(t), t.Text)).ToList();
        Assert.NotEmpty(shown);
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Box, shown[j].Box),
                    $"{screen}: \"{shown[i].Text}\" ({shown[i].Path} {shown[i].Box}) and \"{shown[j].Text}\" ({shown[j].Path} {shown[j].Box}) overlap");
    }

    [Fact]
    public void No_two_texts_overlap_from_the_menu_to_the_last_gun_page()
    {
        _h.Load(Scenes.MainMenu);
        _h.Seconds(1f);
        NoTextsOverlap("main menu");
        Click("/Canvas/Main/Play");
        _h.Seconds(0.5f);
        NoTextsOverlap("campaign choice");
        Click("/Canvas/ModeSelect/Halloween");
        _h.Seconds(0.5f);
        NoTextsOverlap("Halloween levels");
        Click("/Canvas/LevelSelection/HalloweenLevels/Level1");
        _h.Seconds(0.5f);
        Assert.True(_h.Obj("/Canvas/GunSelection").ActiveInHierarchy);
        for (int page = 0; page < 3; page++)
        {
            Assert.True(_h.Obj($"/Canvas/GunSelection/Gun{page}").ActiveInHierarchy);
            NoTextsOverlap($"gun page {page + 1}");
            Click("/Canvas/GunSelection/Next");
        }
    }
}
