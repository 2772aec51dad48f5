using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>A task the player completes by touching it with the hand. Carries the tag "TaskTrigger".</summary>
public class TaskCompleteTrigger : Component
{
    /// <summary>What completing the task does.</summary>
    public EventList UE = new();

    /// <summary>Completes the task: its events run and its map icon goes.</summary>
    public void TaskEventCall()
    {
        UE.Invoke();
        MapIcons.RemoveFrom(GameObject);
    }

    protected override void OnEnable() => Invoke(nameof(find), 1f);

    /// <summary>Asks the guide arrow, if there is one, to look for the current task.</summary>
    public void find() => NavigationArrowScript.Instance?.findTarget();
}
