using System.Runtime.InteropServices;
using Raylib_cs;

namespace Legions.Engine.Rendering.Gl;

/// <summary>
/// The few GL entry points rlgl does not wrap, read from the loader's table inside raylib (glad keeps
/// one function pointer per entry point, filled when a window's context is made). Where the library
/// does not export that table, each call reports that it did nothing and the caller keeps rlgl's own
/// behaviour.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Texture2D = 0x0DE1;
    private const int RendererName = 0x1F01;
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403, TextureDepthSize = 0x884A;

    private static nint library;

    // Read from the table on every call: a window closed and opened again fills it anew.
    private static nint Entry(string name)
    {
        if (library == 0 && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out library)) return 0;
        return NativeLibrary.TryGetExport(library, name, out var slot) && slot != 0 ? *(nint*)slot : 0;
    }

    /// <summary>
    /// A new 2-D texture of 16-bit depth texels, bound, without mipmaps (its filters still to be set);
    /// 0 when it could not be made this way.
    /// </summary>
    public static uint DepthTexture16(int width, int height)
    {
        var genTextures = (delegate* unmanaged<int, uint*, void>)Entry("glad_glGenTextures");
        var bindTexture = (delegate* unmanaged<int, uint, void>)Entry("glad_glBindTexture");
        var texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Entry("glad_glTexImage2D");
        if (genTextures == null || bindTexture == null || texImage2D == null) return 0;
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        texImage2D(Texture2D, 0, DepthComponent16, width, height, 0, DepthComponent, UnsignedShort, null);
        return id;
    }

    /// <summary>Waits until the driver has drawn everything asked of it so far; false when that cannot be asked.</summary>
    public static bool Finish()
    {
        var finish = (delegate* unmanaged<void>)Entry("glad_glFinish");
        if (finish == null) return false;
        finish();
        return true;
    }

    /// <summary>The driver's name for the renderer ("llvmpipe (LLVM 15.0.6, 256 bits)"); empty when it cannot be asked.</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged<int, byte*>)Entry("glad_glGetString");
        if (getString == null) return "";
        var name = getString(RendererName);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    /// <summary>The bits of depth each texel of the bound 2-D texture holds; 0 when that cannot be asked.</summary>
    public static int DepthBits()
    {
        var getTexLevelParameteriv = (delegate* unmanaged<int, int, int, int*, void>)Entry("glad_glGetTexLevelParameteriv");
        if (getTexLevelParameteriv == null) return 0;
        int bits = 0;
        getTexLevelParameteriv(Texture2D, 0, TextureDepthSize, &bits);
        return bits;
    }
}
