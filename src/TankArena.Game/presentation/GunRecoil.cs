using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Tank;

namespace TankArena.Presentation;

/// <summary>
/// On every shot of the tank's weapon, a flash at each muzzle that fired and a short kick of the turret's
/// pieces back along the gun, barrels the most, easing home within a fifth of a second. The turret base
/// (the model's first child) and its fire points are the match's and never move here; only the pieces
/// modelled under the base beside the fire points do.
/// </summary>
public sealed class GunRecoil : Component
{
    /// <summary>How far the barrels go back, in the model's units; the rest of the turret goes a third of it.</summary>
    public float m_Kick = 0.3f;

    /// <summary>Seconds the pieces take to come home.</summary>
    public float m_Recovery = 0.2f;

    private TankWeapon? _weapon;
    private Transform[] _parts = Array.Empty<Transform>();
    private Vec3[] _rest = Array.Empty<Vec3>();
    private float[] _share = Array.Empty<float>();
    private Vec3[] _backs = Array.Empty<Vec3>();
    private float _kick;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnStart()
    {
        if (World.SkipsCosmetics || Transform.ChildCount == 0) return;
        var turret = Transform.GetChild(0);
        if (turret.ChildCount == 0) return;
        var firePoints = turret.GetChild(0);
        // The fire points' frame looks along the gun; back is its reverse, in the turret base's frame.
        var back = -(firePoints.LocalRotation * Vec3.Forward);
        back = new Vec3(back.X, 0f, back.Z).Normalized;
        var parts = new List<Transform>();
        for (int i = 1; i < turret.ChildCount; i++)
        {
            var child = turret.GetChild(i);
            // A group with no looks of its own (the gun) kicks piece by piece, so its barrels can go further.
            if (child.ChildCount > 0 && child.Owner.GetComponent<Platform.Rendering.MeshRenderer>() is null)
                for (int k = 0; k < child.ChildCount; k++) parts.Add(child.GetChild(k));
            else parts.Add(child);
        }
        _parts = parts.ToArray();
        _rest = new Vec3[_parts.Length];
        _share = new float[_parts.Length];
        _backs = new Vec3[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            _rest[i] = _parts[i].LocalPosition;
            // A piece under the gun group moves in that group's frame.
            var parent = _parts[i].Parent;
            _backs[i] = parent is not null && parent != turret ? parent.LocalRotation.Inverse * back : back;
            string name = _parts[i].Owner.Name;
            _share[i] = name.Contains("Barrel", StringComparison.Ordinal) || name.Contains("Muzzle", StringComparison.Ordinal) ? 1f : 0.35f;
        }
        _weapon = GetComponentInParent<TankWeapon>();
        if (_weapon is not null) _weapon.Launched += OnLaunched;
    }

    protected override void OnDestroyed()
    {
        if (_weapon is not null) _weapon.Launched -= OnLaunched;
    }

    protected override void OnDisabled()
    {
        _kick = 0f;
        Settle(0f);
    }

    private void OnLaunched(Transform firePoint)
    {
        if (!IsActiveAndEnabled) return;
        _kick = 1f;
        BattleEffects.Of(World)?.MuzzleFlash(firePoint, Transform.LossyScale.X);
    }

    protected override void OnLateUpdate()
    {
        if (_kick <= 0f) return;
        _kick = MathF.Max(0f, _kick - Time.DeltaTime / MathF.Max(0.01f, m_Recovery));
        // Out at once, home on an ease so the return reads as a spring rather than a slide.
        Settle(m_Kick * _kick * _kick);
    }

    private void Settle(float distance)
    {
        for (int i = 0; i < _parts.Length; i++) _parts[i].LocalPosition = _rest[i] + _backs[i] * (distance * _share[i]);
    }
}
