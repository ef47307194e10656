using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>Which OpenGL renderer the window got: software rasterisers pay dearly for multisampling.</summary>
public static class GlRenderer
{
    const uint GL_RENDERER = 0x1F01;

    static readonly string[] LibraryNames =
    {
        "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    };

    /// <summary>The GL_RENDERER string of the current context; null when it cannot be read.</summary>
    public static unsafe string? Name()
    {
        foreach (string lib in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var s = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
            return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
        }
        return null;
    }

    /// <summary>Mesa's llvmpipe, softpipe and swrast, and other renderers that say they are software.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null
        && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software", StringComparison.OrdinalIgnoreCase));
}
