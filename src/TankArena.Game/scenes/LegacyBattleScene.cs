using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Scenes;

/// <summary>
/// The battle with the bots driven by the older brain: the same arena, tanks and match, and a
/// <see cref="LegacyBrains"/> component on the match controller that swaps the brains once the tanks exist.
/// </summary>
public static class LegacyBattleScene
{
    public const int Index = 5;
    public const string Name = "battle-legacy";

    public static void Build(World world)
    {
        BattleScene.Build(world);
        var game = world.FindFirst<GameManager>()
            ?? throw new InvalidOperationException("The battle scene built no match controller.");
        game.Owner.AddComponent<LegacyBrains>();
    }
}

