namespace Breachline.Platform;

/// <summary>A set of the 32 layers, as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        int v = 0;
        foreach (int l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public LayerMask With(int layer) => new(Value | (1 << layer));
    public LayerMask Without(int layer) => new(Value & ~(1 << layer));

    public static implicit operator int(LayerMask m) => m.Value;
}

/// <summary>
/// Names of the 32 layers of one engine instance. Unnamed layers are addressed by number.
/// </summary>
public sealed class LayerNames
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private readonly string?[] _names = new string?[32];

    public LayerNames()
    {
        _names[Default] = "Default";
        _names[1] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    /// <summary>The layer's number, or -1 for an unknown name. Decimal text names a layer by number.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (_names[i] == name) return i;
        return int.TryParse(name, out int n) && n is >= 0 and < 32 ? n : -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public LayerMask GetMask(params ReadOnlySpan<string> names)
    {
        int v = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }
}
