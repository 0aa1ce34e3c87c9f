namespace Ludo.Engine.Platform;

/// <summary>A picture uploaded to the backend. Generated art and decoded files both end up here.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

public interface ITextureFactory
{
    /// <summary>Uploads straight-alpha RGBA pixels, row-major, top row first.</summary>
    ITexture Create(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Decodes a PNG or JPEG file's bytes; null when the data is not a picture.</summary>
    ITexture? Decode(ReadOnlySpan<byte> encoded);
}
