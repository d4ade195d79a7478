using System.Numerics;

namespace Breachline.Platform;

/// <summary>A loose chunk of a shattered object: it lives a while, then shrinks to nothing and is destroyed.</summary>
public sealed class FracturePiece : Behaviour
{
    public float Lifetime = 4f;
    public float FadeTime = 1f;

    private float _age;
    private Vector3 _scale;

    protected internal override void Start() => _scale = Transform.LocalScale;

    protected internal override void Update()
    {
        _age += Time.DeltaTime;
        float fadeFrom = Lifetime - FadeTime;
        if (_age >= Lifetime)
        {
            Destroy(GameObject);
            return;
        }
        if (_age > fadeFrom && FadeTime > 0f) Transform.LocalScale = _scale * MathF.Max(0.02f, (Lifetime - _age) / FadeTime);
    }
}
