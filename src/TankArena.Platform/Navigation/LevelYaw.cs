using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// The yaw, in degrees, of a level rotation (one about the vertical only), kept with the rotation it was worked
/// out from: an agent driving straight leaves its rotation alone step after step, and the arc tangent of the
/// same bits is the same number. Keyed on the exact bits, so -0 and +0 (which the arc tangent tells apart) and
/// NaNs never share an answer.
/// </summary>
internal struct LevelYaw
{
    private int _y, _w;
    private float _yaw;
    private bool _known;

    public float Of(Quat rotation)
    {
        int y = BitConverter.SingleToInt32Bits(rotation.Y), w = BitConverter.SingleToInt32Bits(rotation.W);
        if (_known && y == _y && w == _w) return _yaw;
        _yaw = 2f * PortableMath.Atan2(rotation.Y, rotation.W) * MathX.Rad2Deg;
        _y = y;
        _w = w;
        _known = true;
        return _yaw;
    }
}
