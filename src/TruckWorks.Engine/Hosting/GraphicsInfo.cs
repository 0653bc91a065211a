using System.Runtime.InteropServices;

namespace TruckWorks.Engine.Hosting;

/// <summary>What the window's OpenGL driver says about itself.</summary>
public static partial class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The driver's renderer name (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"); null before a window opened or when unknown.</summary>
    public static string? RendererName { get; private set; }

    /// <summary>Whether the picture is drawn by the processor (llvmpipe, softpipe, SwiftShader).</summary>
    public static bool IsSoftwareRenderer => RendererName is { } n
        && (n.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || n.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || n.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || n.Contains("software", StringComparison.OrdinalIgnoreCase));

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    /// <summary>Reads the names from the current context (the window host calls it once the window is open).</summary>
    internal static void Query()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer) : IntPtr.Zero;
            RendererName = p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            RendererName = null;
        }
    }
}
