/*
 * Checks that narrowing a white two-channel font atlas and widening it again restores its bytes,
 * and that narrowing leaves other formats alone. Pixels live in Raylib's unmanaged memory, so each
 * test frees them in a finally block.
 */
using Purrline.Desktop.Interface;
using Raylib_cs;

namespace Purrline.Desktop.Tests.Interface;

public sealed unsafe class FontAtlasTests
{
    // Raylib's atlas: white, with the glyph's coverage in alpha.
    private static readonly byte[] WhiteWithCoverage = [255, 0, 255, 17, 255, 128, 255, 255, 255, 3, 255, 254];

    [Fact]
    public void An_atlas_narrowed_to_its_coverage_and_widened_again_is_the_atlas_raylib_made()
    {
        var image = Copy(WhiteWithCoverage, 3, 2, PixelFormat.UncompressedGrayAlpha);
        try
        {
            image = FontLibrary.Narrow(image);
            Assert.Equal(PixelFormat.UncompressedGrayscale, image.Format);
            // The second byte of each pair stays: 255, 17 becomes 17.
            Assert.Equal(new byte[] { 0, 17, 128, 255, 3, 254 }, Bytes(image, 6));

            image = FontLibrary.Widen(image);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
            Assert.Equal(WhiteWithCoverage, Bytes(image, WhiteWithCoverage.Length));
        }
        finally
        {
            // Each call reassigned image, so this frees the buffer returned last.
            Raylib.MemFree(image.Data);
        }
    }

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    public void Narrowing_leaves_an_image_that_is_not_a_two_channel_atlas_as_it_is(PixelFormat format)
    {
        // Twelve bytes make exactly 3x1 pixels at four bytes each, and more than enough at one.
        var image = Copy(WhiteWithCoverage, 3, 1, format);
        try
        {
            var after = FontLibrary.Narrow(image);
            Assert.Equal(format, after.Format);
            // The same pointer, so the single free below covers both images.
            Assert.True(after.Data == image.Data);
        }
        finally
        {
            Raylib.MemFree(image.Data);
        }
    }

    private static Image Copy(byte[] pixels, int width, int height, PixelFormat format)
    {
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
    }

    /// <summary>
    /// The count must stay within the buffer, as the span cannot check it.
    /// </summary>
    private static byte[] Bytes(Image image, int count) => new Span<byte>(image.Data, count).ToArray();
}
