namespace TankArena.Tank;

/// <summary>A weapon kind: what a shot launches, how often and how far the tank may aim.</summary>
public interface IWeaponType
{
    float m_Cooldown { get; set; }
    float m_Range { get; set; }
    void Fire(int tracking, int number, float dmgMod, float inaccuracy);
}
