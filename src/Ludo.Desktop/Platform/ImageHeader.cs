using System.Buffers.Binary;

namespace Ludo.Desktop.Platform;

public enum ImageKind
{
    Png,
    Jpeg,
}

/// <summary>
/// Kind and size of a PNG or JPEG read from its header alone, so a picture from the network can be
/// refused before the decoder allocates for it.
/// </summary>
public readonly record struct ImageHeader(ImageKind Kind, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes are neither a PNG nor a JPEG with a readable frame header.</summary>
    public static ImageHeader? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
            return new ImageHeader(ImageKind.Png, (int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
            return ReadJpeg(data);
        return null;
    }

    // Walks the marker segments up to the first start-of-frame, which carries the picture's size.
    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> data)
    {
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
                return null;
            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA)
                return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 2, 2));
            if (length < 2)
                return null;
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (at + 9 > data.Length)
                    return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 5, 2));
                int w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 7, 2));
                return new ImageHeader(ImageKind.Jpeg, w, h);
            }
            at += 2 + length;
        }
        return null;
    }
}
