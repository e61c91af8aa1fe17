using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Ai;

/// <summary>
/// Gives every bot an <see cref="OldTankAI"/> in place of its <see cref="TankAI"/>, right after the match
/// controller's start-up has spawned the tanks, and switches each old brain with the tank's controls.
/// The removed brain's fields stay readable, so the tank still moves and scores as a bot.
/// </summary>
public sealed class LegacyBrains : Component
{
    private readonly List<(TankManager Tank, OldTankAI Brain)> _brains = new();

    /// <summary>The old brains, by bot slot.</summary>
    public IReadOnlyList<(TankManager Tank, OldTankAI Brain)> Brains => _brains;

    // Added after the controller, so this runs right after its start-up, before any frame.
    protected override void OnStart()
    {
        var game = GetComponent<GameManager>()
            ?? throw new InvalidOperationException("The legacy brains sit on the match controller's object.");
        foreach (var tank in game.m_Tanks)
        {
            var ai = tank.m_AI;
            if (!ai.m_IsAI) continue;
            World.Destroy(ai);
            var brain = new OldTankAI
            {
                m_Tank = tank,
                m_Targets = game.m_Tanks,
                m_NavAgent = ai.m_NavAgent,
                m_HitMask = ai.m_HitMask,
                Enabled = ControlsOn(tank),
            };
            tank.m_Instance.AddComponent(brain);
            _brains.Add((tank, brain));
        }
    }

    // After the routines, so a brain follows a control switch of the round loop within the same frame.
    protected override void OnLateUpdate()
    {
        foreach (var (tank, brain) in _brains)
        {
            bool on = ControlsOn(tank);
            if (brain.Enabled != on) brain.Enabled = on;
        }
    }

    /// <summary>The round loop switches the agent with the controls; a dead tank keeps its switch.</summary>
    private static bool ControlsOn(TankManager tank) => tank.m_AI.m_NavAgent.Enabled;
}
