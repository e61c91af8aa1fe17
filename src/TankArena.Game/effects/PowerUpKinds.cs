using TankArena.Match;
using TankArena.Platform.Maths;

namespace TankArena.Effects;

/// <summary>The power-up kinds; each number is the index of its row in <see cref="PowerUpKinds.All"/>.</summary>
public enum PowerUpType
{
    MULTISHOT = 0,
    DAMAGE_BOOST = 1,
    SPEED_BOOST = 2,
    PROTECTION = 3,
}

/// <summary>Makes a kind's effect for its carrier, with the duration and level it is granted.</summary>
public delegate ITankEffect PowerUpEffectMaker(TankManager carrier, float time, int level);

/// <summary>
/// The white mark on a power-bar icon: whether it covers the point (<paramref name="x"/>, <paramref name="y"/>)
/// of the icon's unit square (y grows downwards). The disc around it has the kind's colour.
/// </summary>
public delegate bool PowerUpMark(float x, float y);

/// <summary>
/// One power-up kind, whole: the label its pickup shows (also the granted effect's name, which is how the
/// effect slot and the power bar tell kinds apart), the colour of its pickup and icon, the icon's mark, and
/// the effect it grants with that effect's duration and level cap.
/// </summary>
public sealed record PowerUpKind(
    PowerUpType Type, string Label, Color Color, PowerUpMark Icon, float Duration, int MaxLevel, PowerUpEffectMaker Makes)
{
    /// <summary>A pickup always grants its kind at level 1; stacking comes from collecting it again.</summary>
    public const int GrantedLevel = 1;

    /// <summary>The effect a pickup of this kind grants <paramref name="carrier"/>.</summary>
    public ITankEffect Grant(TankManager carrier) => Makes(carrier, Duration, GrantedLevel);

    public override string ToString() => Label;
}

/// <summary>
/// Every power-up kind, one row each. The pickups, the effects, the power bar's icons and the drop roll all
/// read these rows, so a kind is added here (with its effect class) and nowhere else.
/// </summary>
public static class PowerUpKinds
{
    public static readonly PowerUpKind Multishot = new(
        PowerUpType.MULTISHOT, "Multishot", Color.FromBytes(0xFF, 0xB0, 0x2E), ThreeDots,
        Duration: 25f, MaxLevel: 2, Makes: (tank, time, level) => new MultishotEffect(tank, time, level));

    public static readonly PowerUpKind DamageBoost = new(
        PowerUpType.DAMAGE_BOOST, "+Damage", Color.FromBytes(0xFF, 0x4E, 0x4E), Plus,
        Duration: 25f, MaxLevel: 1, Makes: (tank, time, level) => new DamageBoostEffect(tank, time, level));

    public static readonly PowerUpKind SpeedBoost = new(
        PowerUpType.SPEED_BOOST, "+Speed", Color.FromBytes(0x4E, 0xD6, 0xFF), TwoChevrons,
        Duration: 25f, MaxLevel: 1, Makes: (tank, time, level) => new SpeedBoostEffect(tank, time, level));

    public static readonly PowerUpKind Protection = new(
        PowerUpType.PROTECTION, "Protection", Color.FromBytes(0x7C, 0xFF, 0x8A), Shield,
        Duration: 10f, MaxLevel: 1, Makes: (tank, time, level) => new DamageProtectionEffect(tank, time, level));

    /// <summary>Every kind, in the order of their numbers (declared after the rows, which it reads).</summary>
    public static IReadOnlyList<PowerUpKind> All { get; } = new[] { Multishot, DamageBoost, SpeedBoost, Protection };

    /// <summary>How many kinds there are: a dropped power-up draws its number from [0, Count).</summary>
    public static int Count => All.Count;

    /// <summary>The kind numbered <paramref name="number"/>; none outside the table.</summary>
    public static PowerUpKind? Of(int number) => number >= 0 && number < All.Count ? All[number] : null;

    /// <summary>The kind whose label is exactly <paramref name="label"/> (an effect's name); none for any other text.</summary>
    public static PowerUpKind? Named(string? label)
    {
        foreach (var kind in All)
            if (string.Equals(kind.Label, label, StringComparison.Ordinal)) return kind;
        return null;
    }

    /// <summary>A fresh array of the labels by number, for the lists that index names by kind.</summary>
    public static string[] Labels() => All.Select(k => k.Label).ToArray();

    /// <summary>A fresh array of the colours by number, for the pickup template.</summary>
    public static Color[] Colors() => All.Select(k => k.Color).ToArray();

    private static bool ThreeDots(float x, float y) => Dot(x, y, 0.5f, 0.3f, 0.11f) || Dot(x, y, 0.3f, 0.62f, 0.11f) || Dot(x, y, 0.7f, 0.62f, 0.11f);

    private static bool Plus(float x, float y) =>
        (Math.Abs(x - 0.5f) < 0.08f && Math.Abs(y - 0.5f) < 0.28f) || (Math.Abs(y - 0.5f) < 0.08f && Math.Abs(x - 0.5f) < 0.28f);

    private static bool TwoChevrons(float x, float y) => Chevron(x, y, 0.36f) || Chevron(x, y, 0.58f);

    private static bool Shield(float x, float y)
    {
        float dx = Math.Abs(x - 0.5f);
        if (y < 0.24f || y > 0.78f) return false;
        float width = y < 0.5f ? 0.24f : 0.24f * (0.78f - y) / 0.28f;
        return dx < width && !(dx < width - 0.07f && y > 0.31f && y < 0.7f && dx < (y < 0.5f ? 0.17f : 0.17f * (0.7f - y) / 0.2f));
    }

    private static bool Dot(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    private static bool Chevron(float x, float y, float left) =>
        x > left && x < left + 0.14f && Math.Abs(y - 0.5f) < 0.26f && Math.Abs(Math.Abs(y - 0.5f) - (left + 0.14f - x) * 1.6f) < 0.09f;
}
