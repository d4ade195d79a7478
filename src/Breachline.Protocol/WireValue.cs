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

}
