namespace Rockguard.Game;

/// <summary>A missile's burst: a glowing ball that swells and fades in a fraction of a second.</summary>
public sealed class ExplosionFlash : Behaviour
{
    public MeshRenderer? ball;
    public ParticleSystem? sparks;
    public float duration = 0.3f;
    public float startSize = 0.3f;
    public float endSize = 2.4f;

    private float _age;
    private Material? _material;
    private Color _color;

    public override void Start()
    {
        if (ball is not null && ball.Material is not null)
        {
            // Its own material, so fading this burst leaves the others as they are.
            _material = new Material(ball.Material);
            _color = _material.Color;
            ball.Material = _material;
            ball.Transform.LocalScale = new Vector3(startSize);
        }

        sparks?.Play();
    }

    public override void Update()
    {
        if (ball is null || !ball.Enabled)
        {
            return;
        }

        _age += Time.DeltaTime;
        float t = duration > 0f ? Math.Clamp(_age / duration, 0f, 1f) : 1f;
        ball.Transform.LocalScale = new Vector3(startSize + ((endSize - startSize) * t));
        if (_material is not null)
        {
            _material.Color = _color.WithAlpha(_color.A * (1f - t));
        }

        if (t >= 1f)
        {
            ball.Enabled = false;
        }
    }
}
