using TankArena.Effects;
using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>
/// The power bar: the icon of the player's held effect and the share of its time that is left. It shows when
/// the player gains an effect and hides when the effect ends, by death or by running out; other tanks' effects
/// never touch it.
/// </summary>
public sealed class PowerBar
{
    private readonly Slider _slider;
    private readonly Image _background;
    private readonly Image _foreground;
    private readonly Sprite[] _sprites;
    private readonly IReadOnlyList<string> _kindNames;

    /// <param name="sprites">One icon per power-up kind, in the order of <paramref name="kindNames"/>.</param>
    public PowerBar(Slider slider, Image background, Image foreground, Sprite[] sprites, IReadOnlyList<string> kindNames)
    {
        _slider = slider;
        _background = background;
        _foreground = foreground;
        _sprites = sprites;
        _kindNames = kindNames;
    }

    /// <summary>The player gained an effect (or refreshed the one held): its icon, the bar full.</summary>
    public void OnEffectAdded(string effectName)
    {
        // An effect outside the kinds' table shows a blank bar, never the icon of the kind before it.
        int i = IndexOf(effectName);
        var icon = i >= 0 && i < _sprites.Length ? _sprites[i] : null;
        if (icon is null) _slider.World.Log.Warning($"The power bar has no icon for the effect '{effectName}' ({_sprites.Length} icons for {_kindNames.Count} power-up kinds); it shows none.");
        _background.Sprite = icon;
        _foreground.Sprite = icon;
        _slider.Owner.SetActive(true);
        _slider.Value = 1f;
    }

    /// <summary>The player died holding an effect.</summary>
    public void OnEffectRemoved(string effectName) => Hide();

    public void OnEffectCounting(TankManager tank, ITankEffect effect)
    {
        if (tank.IsPlayer) _slider.Value = effect.Time / effect.FixedTime;
    }

    public void OnEffectRanOut(TankManager tank)
    {
        if (tank.IsPlayer) Hide();
    }

    public void Hide() => _slider.Owner.SetActive(false);

    /// <summary>The round is over: the bar stays as it is but no longer works as a slider.</summary>
    public void SwitchOff() => _slider.Enabled = false;

    private int IndexOf(string effectName)
    {
        for (int i = 0; i < _kindNames.Count; i++)
            if (_kindNames[i] == effectName) return i;
        return -1;
    }
}
