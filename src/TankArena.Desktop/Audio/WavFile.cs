/*
 * Builds the whole file in memory: a 44-byte header, then each sample as a little-endian 16-bit
 * integer, in one array sized up front.
 */
using System.Buffers.Binary;
using TankArena.Platform.Audio;

namespace TankArena.Desktop.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
internal static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the tag and this field, eight bytes in all: 10 samples make a
        // 64-byte file and store 56.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(file.Length - 8));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Full scale 1.0 becomes 32767 and -1.0 becomes -32767. Clamping comes before the
            // cast, so 1.5 gives 32767 rather than an overflowed value.
            short s = (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], s);
        }
        return file;
    }
}
