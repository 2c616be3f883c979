using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap: the stencil test, the blend constant, the clear of all three buffers
/// and the multisampling switch. Used only on Linux, where libGL exports them (the stencil where the window has one).
/// </summary>
internal static partial class GlStencil
{
    private const string Lib = "libGL.so.1";
    public const int StencilTest = 0x0B90, NotEqual = 0x0205, Keep = 0x1E00, Replace = 0x1E01;
    public const int ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;
    public const int ConstantAlpha = 0x8003, OneMinusConstantAlpha = 0x8004;
    private const int StencilBits = 0x0D57, Samples = 0x80A9, Multisample = 0x809D;

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(int func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(int sfail, int dpfail, int dppass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glBlendColor")] public static partial void BlendColor(float r, float g, float b, float a);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] private static partial void GetIntegerv(int name, out int value);
    [LibraryImport(Lib, EntryPoint = "glGetError")] private static partial int GetError();
    [LibraryImport(Lib, EntryPoint = "glGetString")] private static partial IntPtr GetString(int name);
    private const int RendererName = 0x1F01;

    /// <summary>The driver's name for the renderer of the current context ("llvmpipe (LLVM …)" for Mesa's software one); null where it cannot be asked.</summary>
    public static string? RendererText()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr p = GetString(RendererName);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The samples per pixel of the framebuffer bound now (0 for a single-sampled one or when they cannot be asked).</summary>
    public static int WindowSamples()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            for (int i = 0; i < 16 && GetError() != 0; i++) { }
            GetIntegerv(Samples, out int samples);
            return GetError() == 0 ? samples : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>Multisampled rasterising on or off (it only matters where the framebuffer has samples).</summary>
    public static void SetMultisample(bool on)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (on) Enable(Multisample);
            else Disable(Multisample);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The stencil bits of the framebuffer bound now (the window's); 0 when there are none or they cannot be asked.</summary>
    public static int WindowStencilBits()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            for (int i = 0; i < 16 && GetError() != 0; i++) { }
            GetIntegerv(StencilBits, out int bits);
            return GetError() == 0 ? bits : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }
}
