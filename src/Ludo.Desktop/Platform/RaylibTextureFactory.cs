using Ludo.Engine.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Uploads generated art and decodes downloaded pictures. Every texture gets mipmaps and trilinear
/// filtering, because art is drawn well below its pixel size on a phone-shaped window.
/// </summary>
public sealed unsafe class RaylibTextureFactory : ITextureFactory
{
    /// <summary>Larger pictures are refused before decoding: a small file must not unpack into gigabytes.</summary>
    public const int MaxSide = 4096;

    private readonly GpuContext context;

    internal RaylibTextureFactory(GpuContext context) => this.context = context;

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height} is outside 1..{MaxSide}");
        var bytes = (long)width * height * 4;
        if (rgba.Length < bytes)
            throw new ArgumentException($"{width} x {height} RGBA needs {bytes} bytes, got {rgba.Length}", nameof(rgba));

        // Transparent pixels take their neighbours' colour so filtering does not pull dark fringes into edges.
        var bled = new byte[bytes];
        rgba[..(int)bytes].CopyTo(bled);
        AlphaBleed.Apply(bled, width, height);
        fixed (byte* p = bled)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Upload(image);
        }
    }

    public ITexture? Decode(ReadOnlySpan<byte> encoded)
    {
        var header = ImageHeader.Read(encoded);
        if (header is not { } info)
            return null;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
        {
            DesktopLog.Write($"picture refused: {info.Width} x {info.Height} is outside 1..{MaxSide}");
            return null;
        }
        Image image;
        fixed (byte* p = encoded)
        {
            var type = info.Kind == ImageKind.Png ? ".png\0"u8 : ".jpg\0"u8;
            fixed (byte* t = type)
                image = Raylib.LoadImageFromMemory((sbyte*)t, p, encoded.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null)
                Raylib.UnloadImage(image);
            return null;
        }
        try
        {
            return Upload(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private RaylibTexture Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
            throw new InvalidOperationException($"the GPU refused a {image.Width} x {image.Height} texture");
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new RaylibTexture(context, texture);
    }
}
