using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// Asks before something that cannot be taken back (quitting the game, leaving a match). Enter or the confirm
/// button goes ahead; Esc, the pad's East button or the cancel button closes it and puts the keyboard focus back
/// where it was. While the keyboard focus shows, Enter presses the focused button as anywhere else.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public SceneObject m_Panel = null!;
    public Label m_Question = null!;
    public Label m_ConfirmCaption = null!;

    private Action? _onConfirm;
    private Action? _onCancel;
    private Component? _focusBefore;
    private long _openedFrame = -1;

    public bool IsOpen { get; private set; }

    /// <summary>The frame the dialog last closed in, so a key that closed it is not also read by the screen under it.</summary>
    public long ClosedFrame { get; private set; } = -1;

    /// <summary>Shows <paramref name="question"/>; <paramref name="onConfirm"/> runs if the player goes ahead, <paramref name="onCancel"/> if not.</summary>
    public void Ask(string question, string confirmCaption, Action onConfirm, Action? onCancel = null)
    {
        if (IsOpen) return;
        _onConfirm = onConfirm;
        _onCancel = onCancel;
        _focusBefore = World.UI.Navigation.Selected;
        _openedFrame = World.Time.FrameCount;
        m_Question.Text = question;
        m_ConfirmCaption.Text = confirmCaption;
        m_Panel.SetActive(true);
        // The card is fitted to the room only while it shows; it opens fitted, whenever in the frame it is asked.
        GetComponent<ShrinkToFit>()?.Fit();
        IsOpen = true;
    }

    public void Confirm()
    {
        if (!Close()) return;
        _onConfirm?.Invoke();
    }

    public void Cancel()
    {
        if (!Close()) return;
        if (_focusBefore is { IsActiveAndEnabled: true }) World.UI.Navigation.Select(_focusBefore);
        _onCancel?.Invoke();
    }

    protected override void OnUpdate()
    {
        // The press that opened the dialog is not also its answer.
        if (!IsOpen || World.Time.FrameCount == _openedFrame) return;
        var navigation = World.UI.Navigation;
        if (navigation.BackPressed) Cancel();
        else if (!navigation.HasFocus && (World.Input.GetKeyDown(Key.Enter) || World.Input.GetKeyDown(Key.KeypadEnter))) Confirm();
    }

    private bool Close()
    {
        if (!IsOpen) return false;
        IsOpen = false;
        ClosedFrame = World.Time.FrameCount;
        m_Panel.SetActive(false);
        return true;
    }
}
