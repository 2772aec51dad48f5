/*
 * Exercises navigation, animation and clip events together in one repeating cycle. Update runs a
 * state machine, Patrol, Chase, Attack, Dead, and Begin starts it over. FixedUpdate steers the
 * agent during the chase, while the clip's events count the swings that end the attack. The object
 * needs a NavAgent and an Animator, or Update does nothing; without a Target it stays on patrol.
 */
using System.Numerics;

using Funhouse.Platform;

namespace Funhouse.Tools.Demos;

/// <summary>
/// Drives the "AnimTest" scene: the clown patrols between waypoints around the obstacles, then runs to a
/// moving target, swings at it, dies, and after a pause starts over. It also receives the clown clip's
/// attack events. A developer's test bench, not game logic.
/// </summary>
public class NavAnimDemo : Component
{
    public Transform[] Waypoints { get; set; } = [];
    public Transform? Target { get; set; }
    public GameObject? AttackCube { get; set; }
    /// <summary>Opened (deactivated) after <see cref="DoorOpensAfter"/> seconds, so the path through it appears.</summary>
    public GameObject? Door { get; set; }
    public float DoorOpensAfter { get; set; } = 6f;
    public float PatrolSeconds { get; set; } = 14f;
    public float TargetSpeed { get; set; } = 1.2f;
    public int SwingsBeforeDeath { get; set; } = 3;
    public float RestartAfter { get; set; } = 4f;

    private enum Phase { Patrol, Chase, Attack, Dead }
    private Phase _phase;
    private NavAgent? _agent;
    private Animator? _anim;
    private AudioSource? _audio;
    /// <summary>
    /// _next is the waypoint to be sent next, not the one being walked to.
    /// </summary>
    private int _next, _swings;
    /// <summary>
    /// _clock runs on from the start through restarts and times the door and the target's circle;
    /// _phaseClock is set back on entering Patrol, Chase and Dead.
    /// </summary>
    private float _clock, _phaseClock;
    private Vector3 _start, _targetCentre;

    public int Swings => _swings;
    public string PhaseName => _phase.ToString();

    protected internal override void Start()
    {
        _agent = GetComponent<NavAgent>();
        _anim = GetComponent<Animator>();
        _audio = GetComponent<AudioSource>();
        _start = Transform.Position;
        if (Target != null) _targetCentre = Target.Position;
        Begin();
    }

    private void Begin()
    {
        _phase = Phase.Patrol;
        _phaseClock = 0f;
        _swings = 0;
        _next = 0;
        // Undoes what the last cycle left: Attack stopped the agent and Dead disabled it. It is
        // enabled before the warp and the new destination.
        if (_agent != null) { _agent.Enabled = true; _agent.IsStopped = false; _agent.Warp(_start); }
        _anim?.SetBool("Death", false);
        _anim?.SetBool("Attack", false);
        // Goes straight to the default state, so a restart does not depend on a transition out of
        // the death animation.
        if (_anim?.Controller is { } c) _anim.Play(c.DefaultState);
        GoNext();
    }

    private void GoNext()
    {
        if (_agent == null || Waypoints.Length == 0) return;
        _agent.SetDestination(Waypoints[_next].Position);
        // Wraps round: with three waypoints the order is 0, 1, 2, 0.
        _next = (_next + 1) % Waypoints.Length;
    }

    protected internal override void Update()
    {
        if (_agent == null || _anim == null) return;
        float dt = Time.DeltaTime;
        _clock += dt;
        _phaseClock += dt;
        // The ActiveSelf test makes this happen once; Begin does not close the door again, so
        // later cycles find it open.
        if (Door != null && Door.ActiveSelf && _clock >= DoorOpensAfter) Door.SetActive(false);
        if (_phase != Phase.Dead) _anim.SetBool("Run", _agent.Velocity.Length() > 0.2f);
        switch (_phase)
        {
            case Phase.Patrol:
                // While a path is pending the remaining distance may not belong to the new
                // waypoint, and trusting it could skip one. The extra 0.3 counts a near arrival as
                // reached.
                if (!_agent.PathPending && _agent.RemainingDistance <= _agent.StoppingDistance + 0.3f) GoNext();
                if (_phaseClock > PatrolSeconds && Target != null) { _phase = Phase.Chase; _phaseClock = 0f; _audio?.Play(); }
                break;
            case Phase.Chase:
                if (Target != null)
                {
                    // The target circles its starting place at radius 1.5. With the default speed
                    // the angle grows 0.6 radians a second, so a round takes about 10.5 seconds.
                    float a = _clock * TargetSpeed * 0.5f;
                    Target.Position = _targetCentre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 1.5f;
                    // Heights are dropped, so a target whose origin is higher or lower can still
                    // be reached.
                    if (Vector3.Distance(Transform.Position with { Y = 0 }, Target.Position with { Y = 0 }) < _agent.StoppingDistance + 0.1f)
                    {
                        _phase = Phase.Attack;
                        _agent.IsStopped = true;
                        _anim.SetBool("Run", false);
                        _anim.SetBool("Attack", true);
                    }
                }
                break;
            case Phase.Attack:
                // The target's height is replaced by the clown's own, so it turns without tilting.
                if (Target != null) Transform.LookAt(Target.Position with { Y = Transform.Position.Y });
                // Attack has no time limit: it ends when AttackFunc has counted enough strikes, so
                // the attack clip must raise that event.
                if (_swings >= SwingsBeforeDeath)
                {
                    _phase = Phase.Dead;
                    _phaseClock = 0f;
                    _anim.SetBool("Attack", false);
                    _anim.SetBool("Run", false);
                    _anim.SetBool("Death", true);
                    _agent.Enabled = false;
                }
                break;
            case Phase.Dead:
                if (_phaseClock > RestartAfter) Begin();
                break;
        }
    }

    protected internal override void FixedUpdate()
    {
        // The chase sets the destination every physics step, as an angry clown does.
        if (_phase == Phase.Chase && Target != null) _agent?.SetDestination(Target.Position);
    }

    /// <summary>Clip event: the mallet strikes.</summary>
    public void AttackFunc()
    {
        // This count is what moves Update from Attack to Dead. The cube switched on here stays on
        // until AttackCubeOff.
        _swings++;
        AttackCube?.SetActive(true);
    }

    /// <summary>Clip event: the swing is over.</summary>
    public void AttackCubeOff() => AttackCube?.SetActive(false);
}
