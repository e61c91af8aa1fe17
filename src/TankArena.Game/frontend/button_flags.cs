using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// An arrow beside the flag that steps it while held: a routine ticks every 0.2 s and steps once per tick
/// while the arrow is down, so the first step comes at the first tick after the press and a tap released
/// before it steps nothing. The routine starts once, before the first frame, and ends for good when the
/// component is disabled.
/// </summary>
public sealed class button_flags : Component
{
    public const float TickSeconds = 0.2f;
    private static readonly Wait Tick = new(TickSeconds);

    public Flags_manager fm = null!;

    /// <summary>True for the right arrow (steps forward), false for the left one.</summary>
    public bool isright_btn;

    private bool is_down;

    public bool IsDown => is_down;

    public void OnPointerDown(PointerEventData? eventData = null) => is_down = true;

    public void OnPointerUp(PointerEventData? eventData = null) => is_down = false;

    protected override void OnStart() => StartRoutine(upd());

    private IEnumerator upd()
    {
        while (true)
        {
            if (!Enabled) yield break;
            if (is_down)
            {
                if (isright_btn) fm.SelectNext();
                else fm.SelectPrev();
            }
            yield return Tick;
        }
    }
}
