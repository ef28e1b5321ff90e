using System.Runtime.InteropServices;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// Counts the OpenGL draw calls and texture binds the drawing library makes, and waits for the
/// GPU to finish, for the drawing benchmark. The library calls OpenGL through function pointers
/// it exports; while the probe is installed they point at counting stand-ins that forward to the
/// real functions. Nothing of this runs unless a benchmark installs it.
/// </summary>
internal static unsafe class GlProbe
{
    private static nint* _drawElements;
    private static nint* _drawArrays;
    private static nint* _bindTexture;
    private static nint _realDrawElements;
    private static nint _realDrawArrays;
    private static nint _realBindTexture;
    private static delegate* unmanaged<void> _finish;

    public static int DrawCalls;
    public static int TextureBinds;

    public static bool Installed { get; private set; }

    /// <summary>Installs the counters; false when the library does not export its pointers.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out var drawElements)
            || !NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out var drawArrays)
            || !NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var bindTexture)
            || !NativeLibrary.TryGetExport(lib, "glad_glFinish", out var finish))
            return false;
        _drawElements = (nint*)drawElements;
        _drawArrays = (nint*)drawArrays;
        _bindTexture = (nint*)bindTexture;
        _finish = (delegate* unmanaged<void>)*(nint*)finish;
        if (*_drawElements == 0 || *_drawArrays == 0 || *_bindTexture == 0 || _finish == null) return false;
        _realDrawElements = *_drawElements;
        _realDrawArrays = *_drawArrays;
        _realBindTexture = *_bindTexture;
        *_drawElements = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        *_drawArrays = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        *_bindTexture = (nint)(delegate* unmanaged<uint, uint, void>)&BindTexture;
        Installed = true;
        return true;
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        *_drawElements = _realDrawElements;
        *_drawArrays = _realDrawArrays;
        *_bindTexture = _realBindTexture;
        Installed = false;
    }

    /// <summary>Blocks until every command sent so far has been carried out (rasterised).</summary>
    public static void Finish()
    {
        if (_finish != null) _finish();
    }

    public static void ResetCounts() => DrawCalls = TextureBinds = 0;

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        DrawCalls++;
        ((delegate* unmanaged<uint, int, uint, void*, void>)_realDrawElements)(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        DrawCalls++;
        ((delegate* unmanaged<uint, int, int, void>)_realDrawArrays)(mode, first, count);
    }

    [UnmanagedCallersOnly]
    private static void BindTexture(uint target, uint texture)
    {
        TextureBinds++;
        ((delegate* unmanaged<uint, uint, void>)_realBindTexture)(target, texture);
    }
}
