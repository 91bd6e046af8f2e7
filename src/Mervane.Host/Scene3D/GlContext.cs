using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Mervane.Host.Scene3D;

/// <summary>OpenGL entry points of the context raylib made current, found through GLX.</summary>
internal static partial class GlContext
{
    private static GL? _gl;

    /// <summary>The bindings of the current context (loaded on first use; the window must be open).</summary>
    public static GL Api => _gl ??= GL.GetApi(ProcAddress);

    private static nint ProcAddress(string name) => GetProcAddress(name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);
}
