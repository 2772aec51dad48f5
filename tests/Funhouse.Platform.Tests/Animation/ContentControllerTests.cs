/*
 * Checks the shipped animation data against the controller, parameter, state and event names
 * listed here, so that a rename in the data fails a test instead of silently stopping an animation
 * or attack.
 */
using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Platform.Tests.Animation;

public class ContentControllerTests
{
    /// <summary>
    /// Static, because xUnit creates a new instance for each case and the content need only be read
    /// once.
    /// </summary>
    private static readonly AnimationLibrary Lib = new(ContentLibrary.LoadFrom(ContentLibrary.FindContentRoot()).Documents("animations"));

    [Fact]
    public void The_shipped_controllers_read_without_problems()
        => Assert.Empty(Lib.Problems);

    /// <summary>
    /// The last three arguments are comma-separated lists; an empty one yields no entries and so
    /// checks nothing. Bools and triggers must also be of the right kind, not just present.
    /// </summary>
    [Theory]
    [InlineData("PlayerArms", "ShootPose,RiflePose,RifleShoot", "Shoot,ShotgunShoot,Punch", "")]
    [InlineData("PlayerCam", "", "", "Death")]
    [InlineData("Clown", "Run,Attack,Death", "", "Death")]
    [InlineData("CageDoor", "DoorOpen", "", "")]
    [InlineData("Kid", "Walk", "", "")]
    public void The_parameters_and_states_the_game_uses_exist(string controller, string bools, string triggers, string states)
    {
        var c = Lib.Controllers[controller];
        foreach (var b in bools.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.Equal(AnimatorParameterKind.Bool, c.Parameters[b]);
        foreach (var t in triggers.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.Equal(AnimatorParameterKind.Trigger, c.Parameters[t]);
        foreach (var s in states.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.NotNull(c.State(s));
    }

    /// <summary>
    /// Clip events name their operations as strings, which the compiler cannot check.
    /// </summary>
    [Theory]
    [InlineData("PlayerArms", "Shoot", "shootFuncAnim")]
    [InlineData("PlayerArms", "ShotgunShoot", "shotGunShootFunc")]
    [InlineData("PlayerArms", "Punch", "PunchFunc")]
    [InlineData("PlayerArms", "Punch", "punchColliderOn")]
    [InlineData("Clown", "Attack", "AttackFunc")]
    [InlineData("Clown", "Attack", "AttackCubeOff")]
    public void Clips_call_the_weapon_and_attack_operations(string controller, string state, string call)
        => Assert.Contains(Lib.Controllers[controller].States[state].Clip!.Events, e => e.Call == call);

    /// <summary>
    /// A failed lookup returns null and names the missing controller in the error instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void An_unknown_controller_name_is_a_data_problem()
    {
        Assert.Null(new AnimatorControllerResolver().Resolve("NoSuchFigure", typeof(AnimatorController), out var error));
        Assert.Contains("NoSuchFigure", error);
    }
}
