using System.Runtime.InteropServices;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap, made through the entry points raylib itself loaded for the window's
/// context (its exported loader slots). Where the native library does not export them, nothing is found and every
/// question answers no.
/// </summary>
internal static unsafe class GlNative
{
    private const int NumExtensions = 0x821D;
    private const int Extensions = 0x1F03;

    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv;
    private static readonly delegate* unmanaged<int, uint, byte*> GetStringi;

    static GlNative()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            GetIntegerv = (delegate* unmanaged<int, int*, void>)Slot(lib, "glad_glGetIntegerv");
            GetStringi = (delegate* unmanaged<int, uint, byte*>)Slot(lib, "glad_glGetStringi");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            GetIntegerv = null;
            GetStringi = null;
        }
    }

    /// <summary>The function a loader slot holds once the context's functions are loaded, or null.</summary>
    private static nint Slot(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? *(nint*)slot : 0;

    /// <summary>True when the current context names <paramref name="extension"/> among its extensions.</summary>
    public static bool HasExtension(string extension)
    {
        if (GetIntegerv == null || GetStringi == null) return false;
        var count = 0;
        GetIntegerv(NumExtensions, &count);
        for (uint i = 0; i < count; i++)
        {
            var name = GetStringi(Extensions, i);
            if (name != null && Marshal.PtrToStringAnsi((nint)name) == extension) return true;
        }
        return false;
    }
}
