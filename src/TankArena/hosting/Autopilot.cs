using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Settings;

namespace TankArena.Hosting;

/// <summary>
/// Plays the player's tank through a virtual gamepad, the same path a person's pad takes: the left
/// stick points at the nearest living enemy and the pad's fire button (the south button unless the
/// player rebound it) holds fire until the round is over (after it, that button would continue from the
/// results). It never writes the tank's drive command itself: the local controls turn the pad into it as they
/// do a person's, so headless soak runs exercise the whole input path.
/// </summary>
public sealed class Autopilot : IInputSystem
{
    private GameManager? _game;
    private bool _warnedNoFireButton;

    public void PollInput(World world)
    {
        var input = world.Input;
        input.BeginFrame(world.Time.FrameCount);
        input.SetGamepadConnected(true);

        if (_game is null || _game.IsDestroyed) _game = world.FindFirst<GameManager>();
        var game = _game;
        var player = game is { m_Tanks.Length: > 0 } ? game.Player : null;
        // Once the round is over the tank no longer drives; a stick still held would only move the results' focus.
        var target = game is null || player is null || player.m_IsDead || player.m_Movement is null || game.Phase == RoundPhase.Ended ? null : NearestEnemy(game, player);

        var stick = Vec2.Zero;
        if (target is not null)
        {
            var d = target.m_Movement!.Transform.Position - player!.m_Movement!.Transform.Position;
            // Stick up heads to world +X and stick right to world -Z.
            stick = new Vec2(-d.Z, d.X).Normalized;
        }
        input.SetGamepadAxis(GamepadAxis.LeftX, stick.X);
        input.SetGamepadAxis(GamepadAxis.LeftY, stick.Y);
        input.SetGamepadButton(FireButton(world), target is not null && game!.Phase != RoundPhase.Ended);
    }

    private GamepadButton FireButton(World world)
    {
        var buttons = GameSettingsService.BindingsOf(world).ButtonsFor(GameAction.Fire);
        if (buttons.Count > 0) return buttons[0];
        if (!_warnedNoFireButton) world.Log.Warning("The autopilot cannot fire: no gamepad button is bound to Fire.");
        _warnedNoFireButton = true;
        return GamepadButton.South;
    }

    private static TankManager? NearestEnemy(GameManager game, TankManager player)
    {
        TankManager? best = null;
        float bestDistance = float.MaxValue;
        var own = player.m_Movement.Transform.Position;
        foreach (var tank in game.m_Tanks)
        {
            if (tank == player || tank.m_IsDead || tank.m_Movement is null) continue;
            float d = Vec3.Distance(own, tank.m_Movement.Transform.Position);
            if (d < bestDistance)
            {
                best = tank;
                bestDistance = d;
            }
        }
        return best;
    }
}
