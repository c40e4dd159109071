using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// A glyph atlas kept as coverage alone, one byte a texel: the texture holds each texel's alpha and the GL reads it as
/// white with that alpha (a texture swizzle, OpenGL 3.3), which is what the two-byte grey-and-alpha atlas gave, at half
/// the memory (4 MB less for the game's font, its smaller levels included). Where the swizzle cannot be set, the atlas
/// goes up as grey and alpha.
/// </summary>
internal static unsafe class CoverageTexture
{
    /// <summary>The alpha bytes of a grey-and-alpha image, every mipmap level, as a one-byte image; the input is freed.</summary>
    public static Image FromGrayAlpha(Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha) return grayAlpha;
        long texels = 0;
        for (int level = 0, w = grayAlpha.Width, h = grayAlpha.Height; level < grayAlpha.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            texels += (long)w * h;
        var coverage = (byte*)MemAlloc((uint)texels);
        var source = (byte*)grayAlpha.Data;
        for (long i = 0; i < texels; i++) coverage[i] = source[2 * i + 1];
        var image = grayAlpha with { Data = coverage, Format = PixelFormat.UncompressedGrayscale };
        UnloadImage(grayAlpha);
        return image;
    }

    /// <summary>The texture of a one-byte coverage image (or of any other image, as it is).</summary>
    public static Texture2D Load(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale) return LoadTextureFromImage(image);
        if (Gl.Functions() is not { } gl)
        {
            var expanded = ToGrayAlpha(image);
            try { return LoadTextureFromImage(expanded); }
            finally { UnloadImage(expanded); }
        }
        var texture = LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        int* swizzle = stackalloc int[] { Gl.One, Gl.One, Gl.One, Gl.Red };
        gl.BindTexture(Gl.Texture2D, texture.Id);
        gl.TexParameteriv(Gl.Texture2D, Gl.TextureSwizzleRgba, swizzle);
        gl.BindTexture(Gl.Texture2D, 0);
        return texture;
    }

    static Image ToGrayAlpha(Image coverage)
    {
        long texels = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            texels += (long)w * h;
        var pairs = (byte*)MemAlloc((uint)(texels * 2));
        var source = (byte*)coverage.Data;
        for (long i = 0; i < texels; i++) { pairs[2 * i] = 255; pairs[2 * i + 1] = source[i]; }
        return coverage with { Data = pairs, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>The two GL entry points needed, from the system's GL library (the one the window's context uses).</summary>
    sealed class Gl
    {
        public const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, Red = 0x1903, One = 1;
        public delegate* unmanaged<int, uint, void> BindTexture;
        public delegate* unmanaged<int, int, int*, void> TexParameteriv;

        [Bonecrash.Platform.ProcessWide("the system's GL library is looked up once per process")] static Gl? _functions;
        [Bonecrash.Platform.ProcessWide("the system's GL library is looked up once per process")] static bool _looked;

        public static Gl? Functions()
        {
            if (_looked) return _functions;
            _looked = true;
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so" };
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var parameter))
                    return _functions = new Gl { BindTexture = (delegate* unmanaged<int, uint, void>)bind, TexParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter };
            }
            return null;
        }
    }
}
