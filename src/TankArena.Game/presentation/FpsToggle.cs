using TankArena.Platform.Core;
using TankArena.Platform.Input;

namespace TankArena.Presentation;

/// <summary>Shows and hides the frame-rate readout with a key (F3). It sits outside the readout, which stops counting while hidden.</summary>
public sealed class FpsToggle : Component
{
    public Key m_Key = Key.F3;
    public SceneObject? m_Readout;

    protected override void OnUpdate()
    {
        if (m_Readout is null || !World.Input.GetKeyDown(m_Key)) return;
        m_Readout.SetActive(!m_Readout.ActiveSelf);
    }
}
