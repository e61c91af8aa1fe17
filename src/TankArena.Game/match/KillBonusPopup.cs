using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>
/// The number that floats up where the player destroyed a tank: "+bonus" in the victim's colour, starting
/// 3 units above the wreck; its <see cref="Animate"/> lifts, fades and removes it.
/// </summary>
public sealed class KillBonusPopup
{
    private static readonly Vec3 Lift = new(0f, 3f, 0f);

    private readonly World _world;
    private readonly Template _template;

    public KillBonusPopup(World world, Template template)
    {
        _world = world;
        _template = template;
    }

    public void Show(TankManager victim, Vec3 deathPosition, float bonus)
    {
        var text = _world.Instantiate(_template, deathPosition, Quat.Identity);
        var label = text.GetComponentInChildren<WorldText>();
        if (label is not null)
            label.Text = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>+{1:0.0}</color>\n", ColorCode.ToHex(victim.m_PlayerColor), bonus);
        var animate = text.GetComponent<Animate>();
        if (animate is not null) animate.m_InitPosition = deathPosition + Lift;
    }
}
