using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>A circle that takes gems: shows each in place, advances the hint, fires its events on the last, then sinks.</summary>
public class GemCircleFeeder : Component
{
    public int GemCount;
    public GameObject[] gems = [];
    public float downSpeed;
    public EventList UE = new();
    public bool moveDown;
    private int i;
    public GameManager? gm;

    /// <summary>Feeds one gem.</summary>
    public void gemCountMinus()
    {
        GemCount--;
        if (i < gems.Length - 1)
        {
            i++;
            gems[i]?.SetActive(true);
            gm?.updateHint();
        }
        if (GemCount == 0)
        {
            UE.Invoke();
            moveDown = true;
        }
    }

    protected override void Update()
    {
        if (!moveDown) return;
        var parent = Transform.Parent;
        if (parent == null) return;
        parent.Position += -parent.Up * (downSpeed * Time.DeltaTime);
    }

    /// <summary>Stops the sinking after <paramref name="time"/> seconds.</summary>
    public void moveboolFalse(float time) => Invoke(nameof(moveFalseFunc), time);

    public void moveFalseFunc() => moveDown = false;

    public void moveDownBoolFunc() => moveDown = true;
}
