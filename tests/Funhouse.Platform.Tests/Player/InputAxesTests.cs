/*
 * Checks how keys, on-screen controls, the mouse and the pad combine into axes and buttons. Each
 * test sets raw input on an InputState, moves it on with Frame, and reads the result. Raw axes
 * answer from the present input, while the smoothed movement axes advance only when a frame
 * begins, so the order of setting, Frame and reading matters.
 */
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Player;

/// <summary>The axes and buttons the first-person body reads, driven through the input state directly.</summary>
public class InputAxesTests
{
    /// <summary>
    /// Ends the running frame before it begins the next, so input set before the call belongs to
    /// the new frame.
    /// </summary>
    private static InputState Frame(InputState s, float dt = 0.1f) { s.EndFrame(); s.BeginFrame(dt); return s; }

    [Fact]
    public void OnScreenControlWinsWhileMovedAndKeysAnswerOtherwise()
    {
        var s = new InputState();
        s.SetKey(KeyCode.D, true);
        Frame(s);
        Assert.Equal(1f, s.GetAxisRaw("Horizontal"));
        s.SetVirtualAxis("Horizontal", -0.4f);
        Assert.Equal(-0.4f, s.GetAxisRaw("Horizontal"));
        // An on-screen control at zero counts as untouched and hands the axis back to the D key,
        // which is still held.
        s.SetVirtualAxis("Horizontal", 0f);
        Assert.Equal(1f, s.GetAxisRaw("Horizontal"));
        s.SetVirtualAxis("Vertical", 7f);
        Assert.Equal(1f, s.GetAxisRaw("Vertical")); // kept in −1..1
        s.SetKey(KeyCode.A, true);
        Assert.Equal(0f, s.GetAxisRaw("Horizontal")); // both keys cancel
    }

    [Fact]
    public void MovementAxesEaseInOutAndSnapOnReversal()
    {
        var s = new InputState();
        s.SetKey(KeyCode.W, true);
        Frame(s);
        // The axis eases at 3 per second: 0.1 s gives 0.3. Four frames would give 1.2 and are held
        // at 1.
        Assert.Equal(0.3f, s.GetAxis("Vertical"), 4);
        Frame(s); Frame(s); Frame(s);
        Assert.Equal(1f, s.GetAxis("Vertical"), 4);
        s.SetKey(KeyCode.W, false);
        s.SetKey(KeyCode.S, true);
        Frame(s);
        Assert.Equal(-0.3f, s.GetAxis("Vertical"), 4); // from 0, not from 1
        s.SetKey(KeyCode.S, false);
        Frame(s);
        // Easing back uses the same rate, so one frame takes -0.3 to 0 and must not overshoot.
        Assert.Equal(0f, s.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void LookAxesAreNotSmoothedAndMouseLookIsNotClampedWhileCaptured()
    {
        var s = new InputState { MouseAxisScale = 0.1f };
        s.MouseDelta = new Vector2(50, -20);
        Frame(s);
        s.MouseDelta = new Vector2(50, -20);
        Assert.Equal(0f, s.GetAxisRaw("CameraX")); // the pointer is not captured
        s.PointerCaptured = true;
        // 50 * 0.1 = 5: mouse look may exceed the range of -1 to 1 that holds for the on-screen
        // axes above.
        Assert.Equal(5f, s.GetAxisRaw("CameraX"));
        Assert.Equal(2f, s.GetAxisRaw("CameraY")); // dragging up looks up
        s.MouseDelta = Vector2.Zero;
        s.SetVirtualAxis("CameraX", 0.5f);
        Frame(s);
        Assert.Equal(0.5f, s.GetAxis("CameraX"));
        s.PadRight = new Vector2(0.1f, 0f);
        // The on-screen value has to go first, or its 0.5 would hide the stick's answer.
        s.ClearVirtualAxis("CameraX");
        Assert.Equal(0f, s.GetAxisRaw("CameraX")); // inside the stick's dead zone
    }

    [Fact]
    public void SpaceIsTheJumpButtonForOneFrameAndBlockedInputReadsNothing()
    {
        var s = new InputState();
        s.SetKey(KeyCode.Space, true); // the host reads the keys, then the frame begins
        // Only begins a frame, without ending one first, so the key press is still new when the
        // button is read.
        s.BeginFrame(0.1f);
        Assert.True(s.GetButtonDown("Jump"));
        Assert.True(s.GetButton("Jump"));
        Frame(s);
        Assert.False(s.GetButtonDown("Jump"));
        Assert.True(s.GetButton("Jump"));
        s.SetKey(KeyCode.D, true);
        // Space and D are both still held, so the zeros below come from blocking alone.
        s.Blocked = true;
        Frame(s);
        Assert.False(s.GetButton("Jump"));
        Assert.Equal(0f, s.GetAxis("Horizontal"));
        Assert.False(s.GetKey(KeyCode.D));
        s.Blocked = false;
        // The forced value wins over the held D key and is read at once, with no easing and no new
        // frame.
        s.ForceAxis("Horizontal", -1f);
        Assert.Equal(-1f, s.GetAxis("Horizontal"));
    }
}
