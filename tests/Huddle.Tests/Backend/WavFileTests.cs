/*
 * Builds WAV files in memory and reads the header back field by field at its byte offsets, then
 * the samples behind it. Numbers are little-endian throughout.
 */
using System.Buffers.Binary;
using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

public class WavFileTests
{
    /// <summary>
    /// The extreme values and -1 test the sign, and 0x1234 would come back as 0x3412 if its bytes
    /// were swapped. The empty array must still give a complete header.
    /// </summary>
    [Theory]
    [InlineData(44100, new short[] { 0, 1, -1, short.MaxValue, short.MinValue, 0x1234 })]
    [InlineData(22050, new short[] { -300 })]
    [InlineData(8000, new short[0])]
    public void Builds_a_mono_16_bit_riff_file_that_holds_the_samples(int rate, short[] samples)
    {
        var file = WavFile.Build(samples, rate);
        var s = file.AsSpan();

        Assert.Equal(WavFile.HeaderSize + samples.Length * 2, file.Length);
        Assert.True(s[..4].SequenceEqual("RIFF"u8));
        // The RIFF size leaves out the tag and the size field itself: six samples make 44 + 12 =
        // 56 bytes, and the field holds 48.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.True(s[8..16].SequenceEqual("WAVEfmt "u8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));  // mono
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));  // bytes per frame
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.True(s[36..40].SequenceEqual("data"u8));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]));
    }
}
