using System.Runtime.InteropServices;

namespace Bankshot.Desktop;

/// <summary>What OpenGL the window got: a software renderer cannot afford multisampling at a playable rate.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name…), or "" when unknown.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try
        {
            var p = GetString(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
