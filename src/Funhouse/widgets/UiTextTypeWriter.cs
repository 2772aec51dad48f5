using System.Collections;
using Funhouse.Platform;

namespace Funhouse.Widgets;

/// <summary>Types the text its label was given, one character at a time, on real time.</summary>
public class UiTextTypeWriter : Component
{
    private TextLabel? txt;
    private string story = "";
    /// <summary>Real seconds between two characters.</summary>
    public float speed;

    protected override void Awake()
    {
        txt = GetComponent<TextLabel>();
        if (txt == null)
        {
            Log.Error($"UiTextTypeWriter on '{GameObject.Path}' has no text label to type into");
            return;
        }
        story = txt.Text;
        txt.Text = "";
        // The label is laid out for the whole story, so its lines grow from a fixed left edge.
        txt.LayoutText = story;
        StartCoroutine("PlayText");
    }

    private IEnumerator PlayText()
    {
        string text = story;
        for (int i = 0; i < text.Length; i++)
        {
            txt!.Text = txt.Text + text[i];
            yield return new WaitForSecondsRealtime(speed);
        }
    }
}
