/*
 * Start sets GotoNextPoint repeating; in attack mode that call returns before choosing a
 * destination, but nothing here halts a trip already under way.
 */
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A pumpkin's patrol: a random point every five seconds, paused while it throws.</summary>
public class AINavigationForPumpkin : Component
{
    public Transform[] points = [];
    private int destPoint;
    private NavAgent? agent;
    public FlyingPumpkinScript? flyingPumpkinScript;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        if (agent != null) agent.AutoBraking = false;
        InvokeRepeating(nameof(GotoNextPoint), 2f, 5f);
    }

    public void GotoNextPoint()
    {
        if (flyingPumpkinScript != null && flyingPumpkinScript.attackModeBool) return;
        if (points.Length == 0 || agent == null) return;
        agent.SetDestination(points[destPoint].Position);
        // Drawn now for the next call: the first trip uses index 0, and a call skipped in attack
        // mode keeps the index.
        destPoint = Objects.RandomRange(0, points.Length);
    }
}
