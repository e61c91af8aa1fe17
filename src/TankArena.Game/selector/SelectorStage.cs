using TankArena.Platform.Core;

namespace TankArena.Selector;

/// <summary>
/// Carries the showroom's deck along with the selector (turning or sliding); while the selector is hidden
/// (an item was chosen) the deck and stands make way for the preview pad.
/// </summary>
public sealed class SelectorStage : Component
{
    public Transform? Selector;
    public SceneObject? Carriage;
    public SceneObject? PreviewPad;

    protected override void OnLateUpdate()
    {
        if (Selector is null || Carriage is null) return;
        bool shown = Selector.Owner.ActiveInHierarchy;
        if (Carriage.ActiveSelf != shown) Carriage.SetActive(shown);
        if (PreviewPad is not null && PreviewPad.ActiveSelf == shown) PreviewPad.SetActive(!shown);
        if (!shown) return;
        Carriage.Transform.Position = Selector.Position;
        Carriage.Transform.Rotation = Selector.Rotation;
    }
}
