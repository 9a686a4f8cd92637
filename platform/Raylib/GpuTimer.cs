using System.Runtime.InteropServices;

namespace QM.Platform;

/// <summary>
/// The GPU's time per frame from OpenGL timer queries (OpenGL 3.3 or later): a query wraps each
/// frame's drawing, and its result is read when the GPU has it, a frame or more later, so the CPU
/// never waits for it. Without the queries every reading is 0.
/// </summary>
sealed unsafe class GpuTimer
{
    const uint TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    const int Ring = 4;

    readonly delegate* unmanaged<int, uint*, void> genQueries;
    readonly delegate* unmanaged<int, uint*, void> deleteQueries;
    readonly delegate* unmanaged<uint, uint, void> beginQuery;
    readonly delegate* unmanaged<uint, void> endQuery;
    readonly delegate* unmanaged<uint, uint, int*, void> getQueryObjectiv;
    readonly delegate* unmanaged<uint, uint, ulong*, void> getQueryObjectui64v;
    readonly uint[] queries = new uint[Ring];
    readonly bool[] pending = new bool[Ring];
    int next;
    bool open;

    GpuTimer(IntPtr gen, IntPtr del, IntPtr begin, IntPtr end, IntPtr getiv, IntPtr getui64)
    {
        genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        deleteQueries = (delegate* unmanaged<int, uint*, void>)del;
        beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        endQuery = (delegate* unmanaged<uint, void>)end;
        getQueryObjectiv = (delegate* unmanaged<uint, uint, int*, void>)getiv;
        getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)getui64;
        fixed (uint* q = queries) genQueries(Ring, q);
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>A timer on the window's GL context, or null when the driver has no timer queries.</summary>
    public static GpuTimer? TryCreate()
    {
        try
        {
            if (Raylib_cs.Rlgl.GetVersion() < Raylib_cs.GlVersion.OpenGl33) return null;
            IntPtr gen = GetProcAddress("glGenQueries"), del = GetProcAddress("glDeleteQueries"),
                begin = GetProcAddress("glBeginQuery"), end = GetProcAddress("glEndQuery"),
                getiv = GetProcAddress("glGetQueryObjectiv"), getui64 = GetProcAddress("glGetQueryObjectui64v");
            if (gen == 0 || del == 0 || begin == 0 || end == 0 || getiv == 0 || getui64 == 0) return null;
            return new GpuTimer(gen, del, begin, end, getiv, getui64);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Starts timing this frame's drawing (a query still in flight in its slot is dropped).</summary>
    public void Begin()
    {
        if (open) return;
        beginQuery(TimeElapsed, queries[next]);
        open = true;
    }

    /// <summary>Ends this frame's query; returns the newest finished measurement in milliseconds, or null when none finished.</summary>
    public double? End()
    {
        if (!open) return null;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        endQuery(TimeElapsed);
        open = false;
        pending[next] = true;
        next = (next + 1) % Ring;
        double? newest = null;
        // the oldest first: the slot about to be reused, then onwards
        for (int k = 0; k < Ring; k++)
        {
            int i = (next + k) % Ring;
            if (!pending[i]) continue;
            int available = 0;
            getQueryObjectiv(queries[i], QueryResultAvailable, &available);
            if (available == 0) continue;
            ulong ns = 0;
            getQueryObjectui64v(queries[i], QueryResult, &ns);
            pending[i] = false;
            newest = ns / 1e6;
        }
        return newest;
    }

    public void Dispose()
    {
        fixed (uint* q = queries) deleteQueries(Ring, q);
    }
}
