using System.Runtime.InteropServices;

namespace Tavren.Runtime;

/// <summary>
/// The graphics device the window draws with: the OpenGL renderer's name and, where the driver tells, its
/// video memory. Read on the main thread while the window's context is current; without a window both are
/// empty.
/// </summary>
public static class GpuInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlDedicatedMemoryNvx = 0x9047; // kilobytes
    private const int GlxRendererVideoMemoryMesa = 0x8187; // megabytes

    /// <summary>Renderer name ("" unknown) and video memory in megabytes (0 unknown).</summary>
    public static (string Name, int MemoryMb) Query()
    {
        if (Engine.Backend is not RaylibBackend || !OperatingSystem.IsLinux()) return ("", 0);
        try
        {
            string name = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
            string vendor = Marshal.PtrToStringUTF8(glGetString(GlVendor)) ?? "";
            if (vendor.Length > 0 && !name.Contains(vendor, StringComparison.OrdinalIgnoreCase)) name = vendor + " " + name;
            return (name.Trim(), MemoryMb());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("", 0);
        }
    }

    private static unsafe int MemoryMb()
    {
        // Mesa drivers answer through their renderer query, NVIDIA's through its memory extension.
        IntPtr query = glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA");
        if (query != IntPtr.Zero)
        {
            uint mb = 0;
            var call = (delegate* unmanaged<int, uint*, int>)query;
            if (call(GlxRendererVideoMemoryMesa, &mb) != 0 && mb > 0) return (int)mb;
        }
        while (glGetError() != 0) { }
        int kb = 0;
        glGetIntegerv(GlDedicatedMemoryNvx, &kb);
        return glGetError() == 0 && kb > 0 ? kb / 1024 : 0;
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glGetIntegerv(uint name, int* data);

    [DllImport("libGL.so.1")]
    private static extern uint glGetError();

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi)]
    private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
}
