namespace TankArena.Platform.Physics;

/// <summary>Which pairs of layers pass through each other (no pushing, no trigger reports). All collide by default.</summary>
internal sealed class CollisionLayers
{
    private readonly uint[] _ignored = new uint[32];

    public void SetIgnored(int a, int b, bool ignore)
    {
        if (ignore)
        {
            _ignored[a] |= 1u << b;
            _ignored[b] |= 1u << a;
        }
        else
        {
            _ignored[a] &= ~(1u << b);
            _ignored[b] &= ~(1u << a);
        }
    }

    public bool IsIgnored(int a, int b) => (_ignored[a] & (1u << b)) != 0;

    public bool Collide(int a, int b) => (_ignored[a] & (1u << b)) == 0;
}
