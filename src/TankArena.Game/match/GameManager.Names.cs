/*
 * Hands the match's bot naming to one generator, built on first use from the world's random source
 * and log, then reused by later calls.
 */
using TankArena.Platform.Core;

namespace TankArena.Match;

public sealed partial class GameManager
{
    private BotNameGenerator Names => _names ??= new BotNameGenerator(World.Random, World.Log);

    public string GenerateRandomName(TextAsset m_NamesText) => Names.GenerateRandomName(m_NamesText);
    public string RandomVowelToNumber(string s) => Names.RandomVowelToNumber(s);
    public string AddPreName(string s) => Names.AddPreName(s);
    public string AddPostName(string s) => Names.AddPostName(s);
}
