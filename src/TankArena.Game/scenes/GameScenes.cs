/*
 * Gives the world a number, a name and a build method for each scene. The build methods are passed
 * as delegates, so nothing is built here. Menu and battle keep their numbers and names in this
 * class, while the other scenes declare their own beside their builders.
 */
using TankArena.Platform.Core;

namespace TankArena.Scenes;

/// <summary>Every scene of the game, registered by number and name.</summary>
public static class GameScenes
{
    public const int MenuIndex = 0;
    public const int BattleIndex = 1;
    public const string MenuName = "Menu";
    public const string BattleName = "Battle";

    /// <summary>Registers the scenes and makes the F3 frame-rate readout available in all of them.</summary>
    public static void RegisterAll(World world)
    {
        FrameRateTemplate.Install(world);
        world.Scenes.Register(MenuIndex, MenuName, MenuScene.Build);
        world.Scenes.Register(BattleIndex, BattleName, BattleScene.Build);
        world.Scenes.Register(ShopScene.Index, ShopScene.Name, ShopScene.Build);
        world.Scenes.Register(FlagScene.Index, FlagScene.Name, FlagScene.Build);
        world.Scenes.Register(SelectorDemoScene.Index, SelectorDemoScene.Name, SelectorDemoScene.Build);
        // The same class supplies a second scene, with its own number, name and builder.
        world.Scenes.Register(SelectorDemoScene.LinearIndex, SelectorDemoScene.LinearName, SelectorDemoScene.BuildLinear);
        world.Scenes.Register(LegacyBattleScene.Index, LegacyBattleScene.Name, LegacyBattleScene.Build);
        world.Scenes.Register(SettingsScene.Index, SettingsScene.Name, SettingsScene.Build);
        world.Scenes.Register(HelpScene.Index, HelpScene.Name, HelpScene.Build);
        world.Scenes.Register(StatsScene.Index, StatsScene.Name, StatsScene.Build);
        // The menu asks for this scene through its own "Lobby" literal, so renaming it means
        // changing both.
        world.Scenes.Register(LobbyScene.Index, LobbyScene.Name, LobbyScene.Build);
    }
}
