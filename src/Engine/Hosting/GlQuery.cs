/*
 * Calls libGL directly to fill a GpuLimits, keeping that object's initial sizes wherever GL gives
 * no positive answer. Read works on the calling thread's current GL context, so one must exist by
 * then.
 */
using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>Asks the current GL context for its renderer's name and size limits.</summary>
internal static unsafe class GlQuery
{
    const string Lib = "libGL.so.1";
    const uint Renderer = 0x1F01, MaxTextureSize = 0x0D33, MaxViewportDims = 0x0D3A, MaxRenderbufferSize = 0x84E8;

    [DllImport(Lib, EntryPoint = "glGetString")] static extern byte* GetString(uint name);
    [DllImport(Lib, EntryPoint = "glGetIntegerv")] static extern void GetIntegerv(uint name, int* values);

    /// <summary>The context's limits; <see cref="GpuLimits.Unknown"/> when GL cannot be asked.</summary>
    public static GpuLimits Read()
    {
        try
        {
            var l = new GpuLimits { renderer = Marshal.PtrToStringUTF8((IntPtr)GetString(Renderer)) ?? "" };
            int* v = stackalloc int[2];
            l.maxTextureSize = Int(MaxTextureSize, l.maxTextureSize, v);
            l.maxRenderbufferSize = Int(MaxRenderbufferSize, l.maxRenderbufferSize, v);
            // This query writes two ints, width then height, and they are taken only as a pair:
            // 16384 and 0 would change neither limit.
            v[0] = v[1] = 0;
            GetIntegerv(MaxViewportDims, v);
            if (v[0] > 0 && v[1] > 0) { l.maxViewportWidth = v[0]; l.maxViewportHeight = v[1]; }
            return l;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return GpuLimits.Unknown; }
    }

    static int Int(uint name, int fallback, int* v)
    {
        // A query GL rejects writes nothing, so this zero is what leads to the fallback.
        v[0] = 0;
        GetIntegerv(name, v);
        return v[0] > 0 ? v[0] : fallback;
    }
}
