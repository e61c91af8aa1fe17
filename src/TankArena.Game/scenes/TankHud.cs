/*
 * Lays out a tank's plate through UiBuild: every widget is anchored and pivoted at its parent's
 * centre, so positions are offsets from the middle, and TankTemplates.Chassis hands the returned
 * widgets to TankHealth or restyles them.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>The little world-space display above each tank: health bar, flag, name and level.</summary>
public static class TankHud
{
    public static (Slider slider, Image fill) HealthBar(World world, Transform canvas)
    {
        // The back is 84 × 12 and the fill 80 × 8 on the same centre, which leaves a rim of 2
        // units all round.
        var back = UiBuild.Panel(world, "HealthBar", canvas, Vec2.Half, Vec2.Half, new Vec2(0f, 0f), new Vec2(84f, 12f),
            Shapes.Hex(0x101418, 0.75f), Sprite.RoundedRect(32, 32, 8));
        var fill = UiBuild.Panel(world, "Fill", back.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(80f, 8f),
            Shapes.Hex(0x4CE06A), Sprite.RoundedRect(32, 32, 8));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var slider = back.Owner.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillImage = fill;
        slider.Interactable = false;
        slider.Value = 1f;
        return (slider, fill);
    }

    /// <summary>
    /// At 22 wide and centred on -56, the flag ends at -45, 3 units short of the health bar's left
    /// edge at -42.
    /// </summary>
    public static Image Flag(World world, Transform canvas) =>
        UiBuild.Panel(world, "Flag", canvas, Vec2.Half, Vec2.Half, new Vec2(-56f, 0f), new Vec2(22f, 15f), Color.White);

    public static Label Label(World world, Transform canvas, string name, Vec2 position, float size) =>
        UiBuild.Label(world, name, canvas, Vec2.Half, Vec2.Half, position, new Vec2(220f, 28f), size, TextAlign.Center, Color.White);
}
