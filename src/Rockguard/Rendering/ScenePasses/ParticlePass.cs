namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Live particles as soft dots that face the camera, blended over the scene without writing
/// depth, so a burst never punches holes in what lies behind it. They draw after the sorted
/// blended things, not among them.
/// </summary>
internal sealed class ParticlePass
{
    private const DrawState State = DrawState.NoDepthWrite | DrawState.BothSides;

    private readonly PassContext _frame;
    private readonly QuadBatch _quads;
    private readonly Raylib_cs.Texture2D _softDot;

    public ParticlePass(PassContext frame, QuadBatch quads, Raylib_cs.Texture2D softDot)
    {
        _frame = frame;
        _quads = quads;
        _softDot = softDot;
    }

    public void Draw(PhysicsWorld physics)
    {
        int systems = physics.ParticleSystemCount;
        if (systems == 0)
        {
            return;
        }

        var right = _frame.BillboardRight;
        var up = _frame.BillboardUp;
        DrawingState.Enter(State);
        _quads.Use(_softDot);
        for (int s = 0; s < systems; s++)
        {
            var system = physics.GetParticleSystem(s);
            var particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color;
                var color = Palette.ToRl(new EngineColor(c.X, c.Y, c.Z, c.W).Clamped());
                if (color.A == 0)
                {
                    continue;
                }

                _quads.Add(p.Position, right * (p.Size * 0.5f), up * (p.Size * 0.5f), color, 0f, 0f, 1f, 1f);
            }

            _frame.ObjectsDrawn += particles.Length;
        }

        _quads.Flush();
        DrawingState.Leave(State);
        _frame.DrawCalls++;
    }
}
