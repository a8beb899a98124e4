using Raylib_cs;

namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>
/// raylib's immediate-mode batch with many vertex buffers instead of one. Each flush of the batch (a clip, a shader
/// or blend change, the world's effects) writes its buffer anew; with a single buffer every flush after the first
/// in a frame writes one the frame's earlier draws still use, and a software rasteriser then stops to draw
/// everything queued so far before it goes on. Buffers taken in turn keep the frame flowing.
/// </summary>
public static unsafe class DrawBatches
{
    const int Buffers = 16, QuadsPerBuffer = 4096;
    // rlgl keeps the pointer: the batch lives in native memory, where nothing moves it
    static RenderBatch* s_batch;

    /// <summary>Makes the many-buffer batch raylib's active one (after the window opens).</summary>
    public static void Install()
    {
        if (s_batch is not null) return;
        s_batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *s_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(s_batch);
    }

    /// <summary>Back to raylib's own batch and frees ours (before the window closes).</summary>
    public static void Release()
    {
        if (s_batch is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*s_batch);
        System.Runtime.InteropServices.NativeMemory.Free(s_batch);
        s_batch = null;
    }
}
