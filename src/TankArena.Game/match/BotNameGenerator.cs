using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>
/// Makes player-like handles for bots: a name picked from a list, dressed with digits for vowels,
/// a prefix or a suffix, at most <see cref="MaxLength"/> characters. Draws come from the given
/// random source in a fixed order, so a seed gives the same names.
/// </summary>
public sealed class BotNameGenerator
{
    public const int MaxLength = 11;
    public const int ChunkLength = 100;

    /// <summary>A sound list succeeds within a few attempts; a broken one must not hang the match.</summary>
    public const int MaxAttempts = 1000;

    private static readonly string[] Prefixes = { "the", "th3", "_", "CallMe" };
    private static readonly string[] Suffixes = { "xoxo", "_" };
    private const string Vowels = "eio";
    private const string VowelDigits = "310";

    private readonly RandomSource _random;
    private readonly EngineLog _log;
    private readonly HashSet<string> _warnedLists = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cleanedLists = new(StringComparer.Ordinal);

    public BotNameGenerator(RandomSource random, EngineLog log)
    {
        _random = random;
        _log = log;
    }

    public string GenerateRandomName(TextAsset namesList)
    {
        string text = namesList.Text;
        int length = text.Length;
        if (length > ChunkLength)
        {
            for (int attempt = 0; attempt < MaxAttempts; attempt++)
            {
                int start = _random.Range(0, length - ChunkLength);
                var pieces = text.Substring(start, ChunkLength).Split('\n');
                int c = pieces.Length;
                // Fewer than three pieces leaves no whole line in the chunk; blank lines give no name.
                if (c < 3) continue;
                string name = CleanListName(pieces[_random.Range(1, c - 1)], namesList.Name);
                if (name.Length == 0) continue;

                name = RandomVowelToNumber(name);
                while (_random.Range(0, 4) == 3) name = RandomVowelToNumber(name);
                if (_random.Range(0, 3) == 0) name = AddPreName(name);
                if (_random.Range(0, 3) == 0) name = AddPostName(name);
                if (name.Length <= MaxLength) return name;
            }
        }

        if (_warnedLists.Add(namesList.Name))
            _log.Warning($"Names list '{namesList.Name}' ({length} characters) gives no usable short names; bots get fallback names.");
        return "Player" + _random.Range(0, 100000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A line of a names list as a name: trimmed, and cleaned like any one-line text from outside, without tag
    /// brackets, since names are shown inside rich-text lines. A sound list's lines come back as they are.
    /// </summary>
    public static string CleanName(string line) => SingleLineText.Clean(line, dropTagBrackets: true);

    private string CleanListName(string line, string listName)
    {
        string name = CleanName(line);
        if (name != line.Trim() && _cleanedLists.Add(listName))
            _log.Warning($"Names list '{listName}' has lines with control characters, direction overrides, tag brackets or stacked accents; they are cleaned before use.");
        return name;
    }

    public string RandomVowelToNumber(string s)
    {
        if (s.Length == 0) return s;
        string lower = s.ToLowerInvariant();
        for (int attempt = 0; attempt < 11; attempt++)
        {
            int position = _random.Range(0, s.Length);
            int vowel = Vowels.IndexOf(lower[position]);
            if (vowel < 0) continue;
            // A vowel found only on the last try leaves the name as it was.
            if (attempt == 10) return s;
            return s.Remove(position, 1).Insert(position, VowelDigits[vowel].ToString());
        }
        return s;
    }

    public string AddPreName(string s) => Prefixes[_random.Range(0, Prefixes.Length)] + s;

    public string AddPostName(string s)
    {
        string suffix = Suffixes[_random.Range(0, Suffixes.Length)];
        string number = _random.Range(0, 3) == 0 ? _random.Range(0, 100).ToString(CultureInfo.InvariantCulture) : "";
        return s + suffix + number;
    }
}
