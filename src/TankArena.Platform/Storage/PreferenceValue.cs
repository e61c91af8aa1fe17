namespace TankArena.Platform.Storage;

internal enum PreferenceType { Int, Float, String }

/// <summary>One stored value together with its type.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceType type, int intValue, float floatValue, string stringValue)
    {
        Type = type;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    public PreferenceType Type { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public string StringValue { get; }

    public static PreferenceValue Of(int value) => new(PreferenceType.Int, value, 0f, "");
    public static PreferenceValue Of(float value) => new(PreferenceType.Float, 0, value, "");
    public static PreferenceValue Of(string value) => new(PreferenceType.String, 0, 0f, value);

    /// <summary>
    /// Exact sameness, so writing back an identical value does not mark the store changed.
    /// Floats compare by bits: 0 and -0 differ, NaN equals itself.
    /// </summary>
    public bool IsSameAs(PreferenceValue other) =>
        Type == other.Type
        && IntValue == other.IntValue
        && BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
        && string.Equals(StringValue, other.StringValue, StringComparison.Ordinal);
}
