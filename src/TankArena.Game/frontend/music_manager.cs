using TankArena.Platform.Core;

namespace TankArena.Frontend;

/// <summary>
/// Keeps one music player alive across scene loads, so the menu music does not restart on every screen:
/// the first player survives loads, later copies (each front-end scene carries one) remove themselves
/// before they make a sound, and the player removes itself when the scene "Demo_03" loads.
/// </summary>
public sealed class music_manager : Component
{
    public const string EndSceneName = "Demo_03";
    public const string DuplicateMessage = "Duplicate MusicPlayer self destructing";

    protected override void OnCreated()
    {
        Owner.SurvivesSceneLoad = true;
        var slot = MusicPlayerSlot.Of(World);
        if (slot.Live is { } live && live != this)
        {
            // Deactivated first, so the copy's own audio source never starts.
            Owner.SetActive(false);
            World.Destroy(Owner);
            World.Log.Debug(DuplicateMessage);
            return;
        }
        slot.Instance = this;
    }

    protected override void OnEnabled() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (scene.Name == EndSceneName) World.Destroy(Owner);
    }
}

/// <summary>The world's one live music player (per world, so worlds side by side keep their own).</summary>
public sealed class MusicPlayerSlot
{
    public music_manager? Instance { get; set; }

    /// <summary>The instance unless it has been destroyed or is about to be.</summary>
    public music_manager? Live => Instance is { IsDestroyed: false } m && !m.Owner.IsBeingDestroyed ? m : null;

    public static MusicPlayerSlot Of(World world)
    {
        var slot = world.Services.Get<MusicPlayerSlot>();
        if (slot is null)
        {
            slot = new MusicPlayerSlot();
            world.Services.Set(slot);
        }
        return slot;
    }
}
