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
    private Material? _look;
    private Color _color;
    private bool _begun;

    public override void Start()
    {
        Begin();
    }

    public override void OnEnable()
    {
        // Switched on again for another burst (a missile tower keeps its bursts): start over. The
        // first switch-on is followed by Start instead.
        if (_begun)
        {
            Begin();
        }
    }

    private void Begin()
    {
        _begun = true;
        _age = 0f;
        if (ball is not null && (_look ?? ball.Material) is { } look)
        {
            // Its own material, so fading this burst leaves the others as they are.
            if (_material is null)
            {
                _look = look;
                _material = new Material(look);
                ball.Material = _material;
            }
            else
            {
                _material.CopyFrom(look);
            }

            _color = _material.Color;
            if (PlayerSettings.Current.reducedFlashes)
            {
                // Reduced flashes: the burst swells and fades the same, at under half the light.
                _color = _color.WithAlpha(_color.A * 0.4f);
                _material.Color = _color;
            }

            ball.Enabled = true;
            ball.Transform.LocalScale = new Vector3(startSize);
        }

        if (sparks is not null)
        {
            sparks.Clear();
            sparks.Play();
        }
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
