using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Settings;

namespace TankArena.Presentation;

/// <summary>
/// Shows the frame-rate readout while the "Show frame rate" setting is on; a key (F3) flips the setting, which
/// is saved at once. It sits outside the readout, which stops counting while hidden.
/// </summary>
public sealed class FpsToggle : Component
{
    public Key m_Key = Key.F3;
    public SceneObject? m_Readout;

    protected override void OnUpdate()
    {
        if (m_Readout is null) return;
        var settings = GameSettingsService.Of(World);
        if (World.Input.GetKeyDown(m_Key))
        {
            settings.ShowFrameRate = !settings.ShowFrameRate;
            settings.Save();
        }
        if (m_Readout.ActiveSelf != settings.ShowFrameRate) m_Readout.SetActive(settings.ShowFrameRate);
    }
}
