/*
 * Start sets GotoNextPoint repeating, which sends the agent to a stored point, while Update
 * separately corrects the Run flag each frame from measured speed.
 */
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A clown's patrol: a random patrol point every five seconds, and the run animation from its speed.</summary>
public class AINavigation : Component
{
    public Transform[] points = [];
    private int destPoint;
    private NavAgent? agent;
    public Animator? anim;
    public float agentVel;
    public EnemyClownScript? enemyScript;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        if (agent != null) agent.AutoBraking = false;
        InvokeRepeating(nameof(GotoNextPoint), 2f, 5f);
    }

    public void GotoNextPoint()
    {
        if (enemyScript != null && enemyScript.death) return;
        if (points.Length == 0 || agent == null) return;
        // The index was drawn on the previous call, so the first trip goes to points[0]; a draw
        // may repeat the current point.
        agent.SetDestination(points[destPoint].Position);
        anim?.SetBool("Run", true);
        destPoint = Objects.RandomRange(0, points.Length);
    }

    protected override void Update()
    {
        if (agent == null || anim == null) return;
        // Velocity as a fraction of agent.Speed, so 1.75 against 3.5 gives 0.5; a zero Speed gives
        // 0 instead of dividing by zero.
        agentVel = agent.Speed > 0f ? agent.Velocity.Length() / agent.Speed : 0f;
        if ((double)agentVel < 0.001) anim.SetBool("Run", false);
        if ((double)agentVel > 0.001) anim.SetBool("Run", true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.NavPoints) anim?.SetBool("Run", false);
    }
}
