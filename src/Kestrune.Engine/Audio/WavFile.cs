/*
 * Converts between float samples and 16-bit PCM WAV bytes. Writing to a path opens the file and
 * hands its stream to the stream overload, which emits a 44-byte header and then the samples in
 * blocks. Reading loads the whole file, walks its chunks and returns the format with the samples
 * as floats. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Kestrune.Engine.Audio;

/// <summary>16-bit PCM WAV files: writing clips out, and reading them back for checks.</summary>
public static class WavFile
{
    /// <summary>Writes <paramref name="clip"/> as mono 16-bit PCM (samples clamped to ±1, rounded).</summary>
    public static void Write(string path, AudioClip clip)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(fs, clip);
    }

    public static void Write(Stream s, AudioClip clip)
    {
        var data = clip.Data;
        int dataBytes = data.Length * 2;
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes, so it is the other 36 header bytes plus the
        // data: 1000 samples give 2036 in a 2044-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);          // block align
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);         // bits
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        s.Write(h);

        var buf = new byte[8192];
        int n = 0;
        for (int i = 0; i < data.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(n), ToPcm16(data[i]));
            n += 2;
            // The buffer length is even, so n lands on it exactly after 4096 samples and no sample
            // is split between blocks.
            if (n == buf.Length) { s.Write(buf, 0, n); n = 0; }
        }
        if (n > 0) s.Write(buf, 0, n);
    }

    public static short ToPcm16(float x)
    {
        // Clamp lets NaN through, and its cast to short has no defined value, so it becomes
        // silence here.
        if (float.IsNaN(x)) return 0;
        // Scaling by 32767 keeps +1 within short; -1 gives -32767, and 0.5 gives 16383.5, which
        // rounds to the even 16384.
        return (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
    }

    /// <summary>A 16-bit PCM WAV file as read back: its format and its samples as −1..1.</summary>
    public sealed record Contents(int SampleRate, int Channels, int BitsPerSample, float[] Samples);

    /// <summary>Reads a 16-bit PCM WAV file (any chunk order); throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Contents Read(string path)
    {
        var b = Storage.SafeFiles.ReadBytes(path, 256 << 20);
        // The length test comes first so that the slices cannot throw on a short file.
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, rate = 0, ch = 0, bits = 0, fmt = 0;
        float[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (size < 0 || body + size > b.Length) throw new InvalidDataException("chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                fmt = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body));
                ch = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format fields start at zero, so a data chunk met before the fmt chunk is
                // refused here too.
                if (fmt != 1 || bits != 16 || ch < 1) throw new InvalidDataException("not 16-bit PCM");
                // An odd last byte is dropped. With several channels the samples stay interleaved,
                // and dividing by 32768 maps -32768 to exactly -1.
                samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2 * i)) / 32768f;
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes past the body.
            pos = body + size + (size & 1);
        }
        if (samples is null) throw new InvalidDataException("no data chunk");
        return new Contents(rate, ch, bits, samples);
    }
}
