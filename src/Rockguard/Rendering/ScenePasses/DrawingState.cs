using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>What a pass switches off of the 3D pass's usual state while it draws.</summary>
[Flags]
internal enum DrawState
{
    /// <summary>Blending on, depth written, back faces culled.</summary>
    Usual = 0,

    /// <summary>Solid surfaces replace what lies behind them: blending them would make the software renderer read back every pixel it writes.</summary>
    NoBlend = 1,

    /// <summary>Depth tested but not written: blended things must not hide what draws after them.</summary>
    NoDepthWrite = 2,

    /// <summary>Both faces drawn: quads that face the camera whichever way their corners wind.</summary>
    BothSides = 4,
}

/// <summary>
/// The one place where a pass of the 3D scene enters and leaves its graphics state. raylib reads
/// blending, depth writing and culling when gathered geometry reaches the GPU, so entering hands
/// over what earlier passes gathered first, and a pass leaves only after its own geometry is drawn.
/// </summary>
internal static class DrawingState
{
    public static void Enter(DrawState state)
    {
        Rlgl.DrawRenderBatchActive();
        if ((state & DrawState.NoBlend) != 0)
        {
            Rlgl.DisableColorBlend();
        }

        if ((state & DrawState.NoDepthWrite) != 0)
        {
            Rlgl.DisableDepthMask();
        }

        if ((state & DrawState.BothSides) != 0)
        {
            Rlgl.DisableBackfaceCulling();
        }
    }

    public static void Leave(DrawState state)
    {
        if ((state & DrawState.BothSides) != 0)
        {
            Rlgl.EnableBackfaceCulling();
        }

        if ((state & DrawState.NoDepthWrite) != 0)
        {
            Rlgl.EnableDepthMask();
        }

        if ((state & DrawState.NoBlend) != 0)
        {
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>The usual state whatever a pass left: for a frame cut short by a fault.</summary>
    public static void Restore() => Leave(DrawState.NoBlend | DrawState.NoDepthWrite | DrawState.BothSides);
}
