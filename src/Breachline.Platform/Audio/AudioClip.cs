/*
 * Holds decoded sound as floats and converts it from and to WAVE bytes. Wav.Read walks the chunks
 * of a file, checks the format once all have been seen, then scales each sample into an AudioClip;
 * Wav.Write16 goes the other way and always produces 16-bit PCM. AudioSystem loads its sound files
 * through Read and uses the clip's Length to decide when a voice has ended.
 */
using System.Buffers.Binary;

namespace Breachline.Platform;

/// <summary>Sound samples in memory: interleaved floats in [−1, 1].</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Keeps the given array itself, so later changes to it change the clip. The two guards also
    /// keep Frames and Length from dividing by zero.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>
    /// A frame is one sample per channel: 88200 stereo samples make 44100 frames, which last one
    /// second at 44100 Hz.
    /// </summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    public override string ToString() => $"AudioClip '{Name}'";
}

/// <summary>Reads and writes RIFF WAVE files: 8, 16, 24 or 32-bit PCM and 32-bit float, mono or stereo.</summary>
public static class Wav
{
    public static AudioClip Read(ReadOnlySpan<byte> data, string name)
    {
        // Bad input is reported as InvalidDataException, which AudioSystem.LoadClip catches and
        // logs as a warning.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        // Separate flags are needed because an empty data chunk is valid and gives a clip without
        // samples, yet its span looks the same as no chunk at all.
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            // A size field of 0xFFFFFFFF reads as -1 and so takes all the remaining bytes.
            if (size < 0 || pos + 8 + size > data.Length) size = data.Length - pos - 8; // tolerate a cut last chunk
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real code in the first two bytes of its
                // sub-format field, at offset 24, hence the minimum of 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // extensible
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                haveData = true;
            }
            // Chunks are padded to an even length, and the pad byte is not counted in the size: a
            // 5-byte body advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException($"{name}: missing {(haveFormat ? "data" : "fmt")} chunk");
        if (channels is not (1 or 2) || rate <= 0) throw new InvalidDataException($"{name}: {channels} channels at {rate} Hz is not supported");
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && !(format == 1 && bits is 8 or 16 or 24 or 32))
            throw new InvalidDataException($"{name}: sample format {format} with {bits} bits is not supported");

        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 11 bytes of 16-bit stereo give 5
        // samples, then 2 frames, so 4 samples are kept.
        var samples = new float[pcm.Length / bytes / channels * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128; the wider integers are signed. For
            // 24 bits, shifting left and back right by 8 copies the sign bit down, so FF FF FF
            // becomes -1 and not 16777215.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>The clip as a 16-bit PCM WAVE file.</summary>
    public static byte[] Write16(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header, so it is the file length minus 8: 88200
        // data bytes give 88236.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // Clamping stops loud samples from wrapping round in the cast. Scaling by 32767 makes 1
        // fit a short, but Read divides by 32768, so 1 comes back as about 0.99997.
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f));
        return b;
    }
}
