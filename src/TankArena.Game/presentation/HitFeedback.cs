using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Tank;

namespace TankArena.Presentation;

/// <summary>
/// What a hit feels like. When the player's tank takes damage: a short shake of the rendered camera and a red
/// flash at the screen's edges. When the player's shot damages another tank: a hit marker at that tank for a
/// moment. The shake moves only the camera object inside its rig, which nothing of the play reads; the wobble
/// draws from the cosmetic random stream, and a world nobody watches skips it.
/// </summary>
public sealed class HitFeedback : Component
{
    public GameManager m_Game = null!;
    public Canvas m_Canvas = null!;
    public Image m_Flash = null!;
    public Image[] m_HitMarkers = Array.Empty<Image>();

    public float m_ShakeSeconds = 0.28f;
    public float m_ShakeAmplitude = 0.45f;
    public float m_FlashSeconds = 0.4f;
    public float m_FlashAlpha = 0.6f;
    public float m_MarkerSeconds = 0.3f;

    private readonly List<TankHealth> _watched = new();
    private readonly float[] _markerAge = new float[8];
    private readonly TankManager?[] _markerTarget = new TankManager?[8];
    private Transform? _camera;
    private Vec3 _cameraHome;
    private float _shakeLeft;
    private float _flashLeft;

    /// <summary>Seconds left of the current shake and flash (0 when none).</summary>
    public float ShakeLeft => _shakeLeft;
    public float FlashLeft => _flashLeft;

    /// <summary>The tank each hit marker is showing, or none.</summary>
    public IEnumerable<TankManager> MarkedTanks => _markerTarget.Where(t => t is not null)!;

    protected override void OnDestroyed()
    {
        foreach (var health in _watched) health.Damaged -= OnDamaged;
        _watched.Clear();
    }

    /// <summary>Reacts to damage as the tanks report it.</summary>
    public void OnDamaged(TankHealth health, TankManager? source, float amount)
    {
        if (amount <= 0f || m_Game is null || m_Game.m_Tanks.Length == 0) return;
        var player = m_Game.Player;
        if (health.m_Tank == player)
        {
            _shakeLeft = m_ShakeSeconds;
            _flashLeft = m_FlashSeconds;
        }
        else if (source == player)
        {
            Mark(health.m_Tank);
        }
    }

    private void Mark(TankManager target)
    {
        int slot = Array.IndexOf(_markerTarget, target);
        if (slot < 0) slot = Array.IndexOf(_markerTarget, null);
        if (slot < 0 || slot >= m_HitMarkers.Length)
        {
            // All in use: take the oldest.
            slot = 0;
            for (int i = 1; i < Math.Min(_markerAge.Length, m_HitMarkers.Length); i++)
                if (_markerAge[i] > _markerAge[slot]) slot = i;
        }
        if (slot >= m_HitMarkers.Length) return;
        _markerTarget[slot] = target;
        _markerAge[slot] = 0f;
    }

    protected override void OnLateUpdate()
    {
        Watch();
        float dt = Time.UnscaledDeltaTime;
        if (World.Paused) dt = 0f;
        Shake(dt);

        _flashLeft = MathF.Max(0f, _flashLeft - dt);
        float flash = m_FlashSeconds > 0f ? _flashLeft / m_FlashSeconds : 0f;
        m_Flash.Color = m_Flash.Color.WithAlpha(m_FlashAlpha * flash * flash);
        bool flashing = flash > 0f;
        if (m_Flash.Owner.ActiveSelf != flashing) m_Flash.Owner.SetActive(flashing);

        var camera = Camera.Main(World);
        for (int i = 0; i < m_HitMarkers.Length && i < _markerTarget.Length; i++) UpdateMarker(i, camera, dt);
    }

    // Tanks exist once the match has spawned them; hook each one's health once.
    private void Watch()
    {
        if (m_Game is null || _watched.Count == m_Game.m_Tanks.Length) return;
        foreach (var tank in m_Game.m_Tanks)
        {
            var health = tank.m_Health;
            if (health is null || _watched.Contains(health)) continue;
            health.Damaged += OnDamaged;
            _watched.Add(health);
        }
    }

    private void Shake(float dt)
    {
        if (_camera is null)
        {
            var main = m_Game?.m_CameraControl?.Camera;
            if (main is null) return;
            _camera = main.Transform;
            _cameraHome = _camera.LocalPosition;
        }
        if (_shakeLeft <= 0f || World.SkipsCosmetics)
        {
            if (_camera.LocalPosition != _cameraHome) _camera.LocalPosition = _cameraHome;
            return;
        }
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        float strength = m_ShakeAmplitude * (_shakeLeft / m_ShakeSeconds);
        var random = World.CosmeticRandom;
        var wobble = new Vec3(random.Range(-1f, 1f), random.Range(-1f, 1f), 0f) * strength;
        _camera.LocalPosition = _cameraHome + _camera.LocalRotation * wobble;
    }

    private void UpdateMarker(int i, Camera? camera, float dt)
    {
        var marker = m_HitMarkers[i];
        var target = _markerTarget[i];
        if (target is not null)
        {
            _markerAge[i] += dt;
            if (_markerAge[i] > m_MarkerSeconds || target.m_IsDead || target.m_Movement is null) _markerTarget[i] = target = null;
        }
        if (target is null || camera is null)
        {
            if (marker.Owner.ActiveSelf) marker.Owner.SetActive(false);
            return;
        }
        var p = camera.WorldToScreenPoint(target.m_Movement!.Transform.Position + new Vec3(0f, 0.8f, 0f));
        float scale = m_Canvas.ScaleFactor;
        var rect = marker.RectTransform!;
        rect.AnchoredPosition = new Vec2(p.X / scale, (World.Display.Height - p.Y) / scale);
        float age = _markerAge[i] / m_MarkerSeconds;
        // A quick pop, then it shrinks back while it fades.
        float size = age < 0.25f ? 0.8f + age * 2f : 1.3f - (age - 0.25f) * 0.5f;
        rect.Transform.LocalScale = new Vec3(size, size, 1f);
        marker.Color = marker.Color.WithAlpha(1f - age * age);
        if (!marker.Owner.ActiveSelf) marker.Owner.SetActive(true);
    }
}
