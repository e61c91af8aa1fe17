namespace TankArena.Selector;

/// <summary>The operations the selector's buttons call, and what a click on the front item does.</summary>
public sealed partial class SelectorManager
{
    /// <summary>One step to the next (or previous) item.</summary>
    public void Pressed(bool next) => Step(next ? 1 : -1);

    /// <summary>Steps the selected item's colour variant, unless it is still locked.</summary>
    public void SwapMaterial(bool up)
    {
        if (_current is null || _current.Locked) return;
        _current.SetNewMaterial(up);
    }

    /// <summary>
    /// Buys the selected item. An owned item says so whatever the coins; a locked one needs its price in
    /// coins (the level it is offered from does not stop a purchase).
    /// </summary>
    public void Purchase()
    {
        if (_current is null || GlobalVariables is null) return;
        if (!_current.Locked)
        {
            ShowMessage(SelectorTexts.AlreadyOwned);
            return;
        }
        if (GlobalVariables.Coins < _current.value)
        {
            ShowMessage(SelectorTexts.NotEnoughCoins);
            return;
        }
        _current.Locked = false;
        _current.SetNewMaterial(true);
        if (_current.IsShowing(LockMaterial)) _current.ShowUnlocked();
        GlobalVariables.Purchase(_current.value);
        Refresh();
    }

    /// <summary>Gives back every coin spent and locks again the items above the player's level.</summary>
    public void ResetPurchase()
    {
        if (GlobalVariables is null) return;
        GlobalVariables.ResetPurshase();
        foreach (var item in _items)
        {
            var data = item.GetComponent<ItemsManager>();
            if (data is not null && data.AvailableAtLvl > GlobalVariables.Level) data.Relock(LockMaterial);
        }
        Refresh();
    }

    /// <summary>Chooses the selected item: its copy goes to the preview spot and the menu replaces the selector.</summary>
    public void Select()
    {
        if (_current is null) return;
        if (_current.Locked)
        {
            ShowMessage(SelectorTexts.UnlockFirstOnSelect);
            return;
        }
        if (GlobalVariables is null)
        {
            World.Log.Error($"{this}: no GameManagere to take the chosen item.");
            return;
        }
        GlobalVariables.ItemSelected = _current.Owner;
        GlobalVariables.SelectedCharacter(_current.Owner);
        Owner.SetActive(false);
        (_selectorCanvas ??= World.Find(SelectorTexts.SelectorCanvas))?.SetActive(false);
        Menu?.SetActive(true);
    }

    /// <summary>Dresses every item for its state: the lock material on locked items above the player's level, its own look on unlocked ones.</summary>
    private void ApplyLockMaterials()
    {
        int level = GlobalVariables?.Level ?? 0;
        foreach (var item in _items)
        {
            var data = item.GetComponent<ItemsManager>();
            if (data is null) continue;
            if (data.Locked && data.AvailableAtLvl > level)
            {
                if (LockMaterial is not null) data.ShowLock(LockMaterial);
            }
            else if (!data.Locked && data.IsShowing(LockMaterial))
            {
                data.ShowUnlocked();
            }
        }
    }

    private void PerformClickAction()
    {
        if (_current is null) return;
        switch (Onclick)
        {
            case ActionOnCLick.SelectSelected:
                Select();
                break;
            case ActionOnCLick.PlayAnimation:
                var animator = _current.ItemAnimator();
                if (animator is null || _current.Locked) break;
                if (string.IsNullOrEmpty(_current.CustomAnimation)) animator.CrossFade(AnimToPlay, 0.05f);
                else animator.CrossFade(_current.CustomAnimation, 0.2f);
                break;
            default:
                SwapMaterial(true);
                break;
        }
    }
}
