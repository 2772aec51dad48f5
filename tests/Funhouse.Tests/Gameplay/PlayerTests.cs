/*
 * Drives the player's hand, health, inventory, camera shake and hand-aiming components inside a
 * small simulated scene. Each test gets a fresh Arena, which holds the scene and steps its frames,
 * and Dispose releases it afterwards. In the player tests the usual path is to place tagged boxes,
 * turn the camera with Look, call handFunction as a button press would, and then read the public
 * state. Look steps a frame after turning, so the ray's result is up to date before the hand acts.
 * Blows take another route: Hit puts a trigger box on the player and lets the frames deliver it.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Tests.Gameplay;

public class PlayerTests : IDisposable
{
    private readonly Arena _a = new();
    private readonly PlayerScript _p;
    private readonly Inventory _inv;

    public PlayerTests()
    {
        var body = _a.Obj("Player", tag: Tags.Player);
        _a.Box(body, new Vector3(1, 2, 1));
        body.AddComponent<Rigidbody>().IsKinematic = true;
        // The camera sits at height 0.5, so things placed at y = 0.5 are met by a level ray
        // through their middle.
        var cam = _a.Obj("Cam", new Vector3(0, 0.5f, 0), parent: body.Transform);
        // Tests address these slots by index: 0 is the key, 1 the cage key, 2 the gun. An active
        // slot means the item is held, so all start inactive. Reordering them breaks the tests
        // that switch a slot on by number.
        _inv = _a.Add<Inventory>(_a.Obj("Inventory"), i => i.items =
        [
            _a.Obj("KeySlot", active: false, tag: Tags.Key),
            _a.Obj("CageKeySlot", active: false, tag: Tags.CageKey),
            _a.Obj("GunSlot", active: false, tag: Tags.Gun),
        ]);
        _p = _a.Add<PlayerScript>(body, p =>
        {
            p.Cam = cam; p.rayRange = 10f; p.detectLayer = LayerMask.Everything; p.health = 100f;
            p.HandIcon = _a.Obj("Hand", active: false);
            p.redPanel = _a.Obj("Red", active: false);
            p.deathPanel = _a.Obj("Dead", active: false);
            p.doorLockedText = _a.Obj("Locked", active: false);
            p.refillHealthButton = _a.Obj("Refill", active: false);
            p.GunButton = _a.Obj("GunButton", active: false);
            p.gemHolder = _a.Obj("GemHolder", parent: cam.Transform);
            p.inventory = _inv; p.gm = _a.Gm;
            p.pickUpSound = _a.Sound(body); p.doorLocked = _a.Sound(body); p.doorOpen = _a.Sound(body);
            p.HealthSlider = _a.Obj("Health").AddComponent<Slider>().Also(s => { s.MaxValue = 100; s.Value = 100; });
        });
        _a.Frames(1);
    }

    public void Dispose() => _a.Dispose();

    /// <summary>
    /// Makes a tagged unit cube that the player's ray can hit. With a parent, the position is set
    /// again after creation so that `at` is a world position wherever the parent stands.
    /// </summary>
    private GameObject Thing(string name, string tag, Vector3 at, GameObject? parent = null)
    {
        var go = _a.Obj(name, at, tag: tag, parent: parent?.Transform);
        if (parent != null) go.Transform.Position = at;
        _a.Box(go, Vector3.One);
        return go;
    }

    /// <summary>
    /// The frame after the turn is what lets the player script see along the new direction; without
    /// it, assertions would read the previous result.
    /// </summary>
    private void Look(Vector3 dir) { _p.Cam!.Transform.Forward = dir; _a.Frames(1); }

    [Fact]
    public void The_hand_keeps_its_target_when_the_ray_moves_to_a_plain_wall_and_picks_the_key()
    {
        // The key needs a parent here because picking it up switches off the parent, which is
        // asserted below.
        var holder = _a.Obj("KeyHolder");
        var key = Thing("Key", Tags.Key, new Vector3(0, 0.5f, 4), holder);
        Thing("Wall", GameObject.Untagged, new Vector3(4, 0.5f, 0));
        Look(Vector3.UnitZ);
        Assert.True(_p.HandIcon!.ActiveSelf);
        Look(Vector3.UnitX);
        Assert.True(_p.HandIcon.ActiveSelf);
        // The detected name and the detected object part ways here: the name follows the ray to
        // the wall, while the object is still the key. The hand acts on the object, so the key is
        // taken although the camera faces the wall.
        Assert.Equal("Wall", _p.rayDetectName);
        Assert.Same(key, _p.rayDetectObject);
        _p.handFunction();
        Assert.False(holder.ActiveSelf);
        Assert.True(_inv.items[0].ActiveSelf);
        Assert.False(_p.HandIcon.ActiveSelf);
        Assert.Null(_p.rayDetectObject); // taken: nothing left in the hand's reach
        Look(Vector3.UnitZ);
        Look(-Vector3.UnitX); // nothing there: the icon goes, the target stays
        Assert.False(_p.HandIcon.ActiveSelf);
        Assert.Null(_p.rayDetectObject);
    }

    [Fact]
    public void A_door_is_locked_without_the_key_and_two_key_slots_give_both_outcomes()
    {
        var door = Thing("Door", Tags.Door, new Vector3(0, 0.5f, 4));
        var opener = door.AddComponent<DoorOpener>();
        Look(Vector3.UnitZ);
        _p.handFunction();
        Assert.True(_p.doorLockedText!.ActiveSelf);
        Assert.Equal(1, _p.doorLocked!.PlayCount);
        Assert.False(opener.opendoor);

        _inv.items[0].SetActive(true);
        // Two slots now carry the Key tag, one active and one not, and a single press answers for
        // both. The active slot opens the door (doorOpen count 1) and the inactive one plays the
        // locked sound again (doorLocked count goes from 1 to 2).
        _inv.items = [.. _inv.items, _a.Obj("SpareKeySlot", active: false, tag: Tags.Key)];
        _p.doorLockedText.SetActive(false);
        _p.handFunction();
        Assert.True(opener.opendoor);
        Assert.Equal(1, _p.doorOpen!.PlayCount);
        Assert.Equal(2, _p.doorLocked.PlayCount);
        Assert.False(_p.doorLockedText.ActiveSelf); // the door is open: the message goes
    }

    [Fact]
    public void Gems_are_carried_then_fed_and_the_cage_key_opens_the_ending()
    {
        var gem = Thing("Gem", Tags.Gem, new Vector3(0, 0.5f, 4));
        var next = gem.AddComponent<NextObjectActive>();
        int nexts = 0;
        next.UE.AddListener(() => nexts++);
        Look(Vector3.UnitZ);
        _p.handFunction();
        // A carried gem is simply a child of gemHolder, which is why the child count is checked
        // after feeding.
        Assert.Same(_p.gemHolder!.Transform, gem.Transform.Parent);
        Assert.Equal(1, nexts);

        var circle = Thing("Circle", Tags.GemCircle, new Vector3(4, 0.5f, 0));
        var feeder = circle.AddComponent<GemCircleFeeder>();
        // GemCount falls as gems are fed: one gem takes it from 1 to 0. The second press, with
        // nothing in the holder, must leave it at 0 and not take it to -1.
        feeder.GemCount = 1;
        Look(Vector3.UnitX);
        _p.handFunction();
        Assert.Equal(0, feeder.GemCount);
        Assert.False(gem.ActiveSelf);
        Assert.Equal(0, _p.gemHolder.Transform.ChildCount);
        _p.handFunction(); // no gem carried: nothing
        Assert.Equal(0, feeder.GemCount);

        _a.Gm.timelines = [_a.Obj("Ending", active: false)];
        var cage = Thing("Cage", Tags.CageDoor, new Vector3(-4, 0.5f, 0));
        Look(-Vector3.UnitX);
        _p.handFunction();
        Assert.False(_a.Gm.timelines[0].ActiveSelf);
        // Only the cage key slot changes between the two presses, so the ending's start can be put
        // down to that slot alone.
        _inv.items[1].SetActive(true);
        _p.handFunction();
        Assert.True(_a.Gm.timelines[0].ActiveSelf);
        _ = cage;
    }

    /// <summary>
    /// Delivers one blow. The box is built inactive so that its tag and trigger are in place before
    /// it first appears on the player. Two frames let the overlap register, and the frame after
    /// switching it off ends the contact, so the next call counts as a new blow.
    /// </summary>
    private void Hit()
    {
        var blow = _a.Obj("Blow", _p.Transform.Position, active: false, tag: Tags.EAttack);
        _a.Box(blow, Vector3.One, trigger: true);
        blow.SetActive(true);
        _a.Frames(2);
        blow.SetActive(false);
        _a.Frames(1);
    }

    [Fact]
    public void Five_blows_kill_the_refill_offer_comes_below_80_and_death_runs_once()
    {
        // Each blow costs 20, so health runs 100, 80, 60, 40, 20, 0. The refill offer needs health
        // strictly below 80: it is still hidden after the first blow and shown after the second.
        Hit();
        Assert.Equal(80f, _p.health);
        Assert.True(_p.redPanel!.ActiveSelf);
        Assert.False(_p.refillHealthButton!.ActiveSelf);
        Hit();
        Assert.True(_p.refillHealthButton.ActiveSelf);
        Hit(); Hit(); Hit();
        Assert.Equal(0f, _p.health);
        Assert.True(_p.death);
        Assert.True(_p.deathPanel!.ActiveSelf);
        // The panel is assigned once death has already begun and still comes up, so the field is
        // read when the delay ends and not when death starts.
        _a.Gm.youLosePanel = _a.Obj("Lose", active: false);
        Hit(); // death does not run again, and health stays at nothing, not below
        Assert.Equal(0f, _p.health);
        _a.Seconds(2.1f);
        Assert.True(_a.Gm.youLosePanel.ActiveSelf);
    }

    [Fact]
    public void A_refill_stops_at_the_bar_and_the_bar_shows_the_health()
    {
        // Health and bar are both set to 60 so that they agree before the refill. The result, 100,
        // equals the slider's MaxValue from the constructor.
        _p.health = 60f;
        _p.HealthSlider!.Value = 60f;
        _p.reFillHealthFunc();
        Assert.Equal(100f, _p.health);
        Assert.Equal(100f, _p.HealthSlider.Value);

        _inv.InventoryOn();
        Assert.Equal(0f, Time.TimeScale);
        _inv.InventoryOff();
        Assert.Equal(1f, Time.TimeScale);
        // Five calls for three slots: the extra two must do no harm once every slot is active.
        for (int i = 0; i < 5; i++) _inv.addItems();
        Assert.All(_inv.items, s => Assert.True(s.ActiveSelf));
    }
}

/// <summary>
/// Needs no player: each test builds just the camera or the figure it works on.
/// </summary>
public class ShakeAndAimTests : IDisposable
{
    private readonly Arena _a = new();
    public void Dispose() => _a.Dispose();

    [Fact]
    public void Two_quick_shakes_overlap_on_the_default_camera()
    {
        var cam = _a.Obj("Cam");
        cam.AddComponent<Camera>();
        var shaker = cam.AddComponent<CameraShaker>();
        // No shaker is handed over, so the component has to find the one on the scene's camera.
        // The one-second fade keeps the first shake alive when the second starts, giving a count
        // of 2.
        var s = _a.Add<ShakeCamera>(_a.Obj("Shaker"), x => x.myShake = new ShakeDescription { Magnitude = 2f, FadeOutTime = 1f });
        _a.Frames(1);
        s.cameraShakeFunc();
        s.cameraShakeFunc();
        Assert.Equal(2, shaker.ShakeCount);
    }

    [Fact]
    public void Hand_aiming_sets_and_clears_the_weights()
    {
        var fig = _a.Obj("Figure");
        var anim = fig.AddComponent<Animator>();
        var look = _a.Obj("LookHere", new Vector3(0, 1, 5));
        var ik = _a.Add<IKControl>(fig, k => { k.ikActive = true; k.lookObj = look.Transform; });
        _a.Frames(1);
        ik.OnAnimatorIK();
        Assert.Equal(1f, anim.LookAtWeight);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand)); // no hand target: the hand stays animated
        // Turning the flag off must write the weight back to 0; merely skipping the update would
        // leave the earlier 1 on the animator.
        ik.ikActive = false;
        ik.OnAnimatorIK();
        Assert.Equal(0f, anim.LookAtWeight);
    }
}
