using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// A hostile's heat outline: while this object is active, every renderer of <see cref="Figure"/> draws in
/// <see cref="Heat"/> (unlit), so the figure glows white-hot in thermal view and keeps its pose and limbs;
/// on deactivation each renderer gets its own materials back.
/// </summary>
public sealed class ThermalGlow : Behaviour
{
    /// <summary>The figure that glows: the hostile's model, with the parts its body builds at creation.</summary>
    public Transform? Figure;

    public Color Heat = new(1f, 0.96f, 0.85f);

    private readonly List<(MeshRenderer Renderer, List<Material> Own)> _swapped = new();
    private Material? _hot;

    protected override void OnEnable()
    {
        if (Figure is null || _swapped.Count > 0) return;
        _hot ??= new Material { Name = "Heat", Color = Heat, Emission = Heat, Unlit = true };
        foreach (var r in Figure.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            _swapped.Add((r, r.Materials));
            var hot = new List<Material>(r.Materials.Count);
            for (int i = 0; i < Math.Max(1, r.Materials.Count); i++) hot.Add(_hot);
            r.Materials = hot;
        }
    }

    protected override void OnDisable()
    {
        foreach (var (r, own) in _swapped)
            if (r.Exists()) r.Materials = own;
        _swapped.Clear();
    }
}
