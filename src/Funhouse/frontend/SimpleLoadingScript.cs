/*
 * Advances an image fill and a percentage label by frame time at two separate speeds, from
 * loadingBoolOn until loadingShutDown, without reading any real progress.
 */
using System.Globalization;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>A loading bar and percentage that only look busy.</summary>
public class SimpleLoadingScript : Component
{
    public TextLabel? loadingText;
    public Image? loadingSliderImage;
    public float loadingTextNumber;
    /// <summary>
    /// Percentage points per second: at 20, counting from 1 to 100 takes 99 / 20, about 5 seconds.
    /// </summary>
    public float loadingTextSpeed;
    public bool loadingBool;
#pragma warning disable CS0169 // kept from the first version; nothing reads it
    private float time;
#pragma warning restore CS0169
    public float loadingSpeed;

    protected override void Update()
    {
        if (!loadingBool) return;
        if (loadingSliderImage != null) loadingSliderImage.FillAmount += loadingSpeed * Time.DeltaTime;
        if (loadingTextNumber < 100f)
        {
            loadingTextNumber += loadingTextSpeed * Time.DeltaTime;
            if (loadingText != null)
                loadingText.Text = MathUtil.RoundToInt(loadingTextNumber).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    public void loadingBoolOn() => loadingBool = true;

    public void loadingShutDown()
    {
        loadingBool = false;
        if (loadingSliderImage != null) loadingSliderImage.FillAmount = 0f;
        // The next run counts from 1; the label keeps its old text until Update runs with
        // loadingBool set.
        loadingTextNumber = 1f;
    }
}
