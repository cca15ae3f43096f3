using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Shows each frame when the next one begins rather than when it is drawn. A software GL driver
/// shades a frame on its worker threads after this thread has handed it over, and showing it makes
/// this thread wait until they are done; shown a frame later, the next game step runs while they
/// finish. The picture reaches the screen one frame later, and input is read once per frame as
/// before, only after the step instead of before it.
/// </summary>
internal sealed class FramePresenter
{
    private bool _pending;

    /// <summary>Shows the frame drawn last (swapping buffers, reading input) and starts a new one.</summary>
    public void Begin()
    {
        Finish();
        Raylib.BeginDrawing();
        _pending = true;
    }

    /// <summary>Hands what this frame drew to the driver without waiting for it.</summary>
    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        GpuFlush.Now();
    }

    /// <summary>Shows the frame still waiting, if any (before the window closes).</summary>
    public void Finish()
    {
        if (_pending)
        {
            _pending = false;
            Raylib.EndDrawing();
        }
    }
}
