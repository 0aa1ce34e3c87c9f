/*
 * Tests ImageHeader.Read, which finds the kind and size of an image from its first bytes without
 * decoding it. Png and Jpeg build minimal headers for the table, and anything unrecognised or cut
 * short must give null.
 */
using Ludo.Desktop.Platform;

namespace Ludo.Desktop.Tests;

public class ImageHeaderTests
{
    /// <summary>
    /// PNG stores sizes as four bytes, highest first, so 300 becomes 0, 0, 1, 44. The array ends
    /// with the header fields, as no pixel data is needed.
    /// </summary>
    private static byte[] Png(uint width, uint height)
    {
        byte[] b = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
            (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0];
        return b;
    }

    // SOI, an APP0 segment of 16 bytes, then a start-of-frame with the given marker.
    private static byte[] Jpeg(byte frameMarker, int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC4, 0x00, 0x04, 0, 0,
        0xFF, frameMarker, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
    ];

    /// <summary>
    /// A width of 4294967295 does not fit an int and is capped at int.MaxValue. In the cut JPEG, 24
    /// bytes end inside the segment before the frame, which starts at byte 26. That segment's
    /// marker, 0xC4, lies among the frame markers but is not one, so it must be skipped.
    /// </summary>
    public static TheoryData<string, byte[], ImageHeader?> Cases => new()
    {
        { "png", Png(300, 200), new ImageHeader(ImageKind.Png, 300, 200) },
        { "png claiming 4 billion pixels wide", Png(0xFFFFFFFF, 1), new ImageHeader(ImageKind.Png, int.MaxValue, 1) },
        { "baseline jpeg after APP0 and DHT", Jpeg(0xC0, 640, 480), new ImageHeader(ImageKind.Jpeg, 640, 480) },
        { "progressive jpeg", Jpeg(0xC2, 1, 65535), new ImageHeader(ImageKind.Jpeg, 1, 65535) },
        { "jpeg cut before its frame", Jpeg(0xC0, 640, 480)[..24], null },
        { "png signature only", Png(1, 1)[..8], null },
        { "gif", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(), null },
        { "empty", [], null },
        { "html error page", "<html>404</html>"u8.ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Read_FindsKindAndSize_OrRefuses(string label, byte[] data, ImageHeader? expected)
    {
        Assert.True(expected == ImageHeader.Read(data), $"{label}: got {ImageHeader.Read(data)}");
    }

    [Fact]
    public void Read_JpegWithZeroLengthSegment_StopsInsteadOfLooping()
    {
        // A JPEG segment length counts its own two bytes, so 0 is invalid, and a reader that
        // advanced by it would make no progress.
        byte[] data = [0xFF, 0xD8, 0xFF, 0xE1, 0x00, 0x00, 0xFF, 0xC0];
        Assert.Null(ImageHeader.Read(data));
    }
}
