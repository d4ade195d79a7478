using System.Numerics;

namespace Breachline.Protocol;

/// <summary>Type tags of values that cross the network (RPC arguments and custom properties).</summary>
public enum WireType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Int = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Vector3 = 7,
    Quaternion = 8,
}

public static class WireValue
{
    public const string SupportedTypes = "bool, byte, int, float, double, string, Vector3, Quaternion or null";

    public static bool IsSupported(object? value) =>
        value is null or bool or byte or int or float or double or string or Vector3 or Quaternion;

    /// <summary>False for NaN and infinite numbers, which receivers refuse.</summary>
    public static bool IsFinite(object? value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        _ => true,
    };
}
