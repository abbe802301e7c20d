/*
 * Turns the bytes of a WAV file into a PcmClip. Load reads the file and turns the expected
 * failures into a log line and null, while Decode throws to its caller. Decode walks the chunks in
 * file order, remembers the format fields, and on reaching the data chunk runs Validate, then
 * Convert, and returns. Validate has to come first, because the frame count and Convert both rely
 * on the values it has checked.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Zorvane.Engine.Audio;

/// <summary>
/// Our own reader of RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits (also in
/// the extensible format), 1 to 8 channels, 8 to 384 kHz. The samples are kept as float; the clip plays them at
/// 48000 Hz stereo (<see cref="PcmClip"/>).
/// </summary>
public static class WavReader
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Reads a WAV file; logs an error line naming the file and returns null when it cannot be read.</summary>
    public static PcmClip? Load(string file, string name)
    {
        try
        {
            var info = new FileInfo(file);
            // Checked before reading, since the bytes go into one array and Decode indexes them
            // with int. A missing file also ends in the catch below, as FileNotFoundException is
            // an IOException.
            if (info.Length > int.MaxValue) throw new InvalidDataException("the file is larger than 2 GB");
            return Decode(File.ReadAllBytes(file), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("[WavReader] Could not read " + file + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Decodes WAV bytes; throws <see cref="InvalidDataException"/> with the reason when they are not a WAV we read.</summary>
    public static PcmClip Decode(ReadOnlySpan<byte> data, string name)
    {
        // The RIFF size in bytes 4 to 7 is not consulted; the span's own length sets every limit.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        var pos = 12;
        // Each chunk needs its 8 header bytes (id and size) to be present. Unknown ids are stepped
        // over, and a repeated format chunk before the data replaces the earlier one.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // The sum is computed in long, because size is unsigned and may reach 4 GB, so it
                // cannot wrap past this check.
                if (size < 16 || body + size > data.Length) throw new InvalidDataException("the format chunk is cut short");
                var fmt = data.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Read as signed: a rate above int.MaxValue turns negative and Validate rejects
                // it.
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new InvalidDataException("the extensible format chunk is cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // the sub-format GUID starts with the format code
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                // Guarantees a blockAlign of at least 1, so the division below cannot be by zero.
                Validate(format, channels, rate, bits, blockAlign);
                // Some writers leave the size of a streamed data chunk unset: take what is there, in whole frames.
                var available = Math.Min((long)size, data.Length - body);
                // A trailing partial frame is dropped: 10 bytes of 16-bit stereo (blockAlign 4)
                // give 2 frames, so 8 bytes and 4 samples are converted.
                var frames = (int)(available / blockAlign);
                if (frames == 0) throw new InvalidDataException("there are no samples");
                var samples = new float[frames * channels];
                Convert(data.Slice(body, frames * blockAlign), format, bits, samples);
                return new PcmClip(name, samples, channels, rate);
            }
            // Chunks are padded to an even length: a body at 44 with size 5 puts the next header
            // at 50. The sum stays in long until it is known to lie within the data, which makes
            // the cast to int below lossless.
            var next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    private static void Validate(int format, int channels, int rate, int bits, int blockAlign)
    {
        var ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok)
            throw new InvalidDataException("unsupported sample format " + format.ToString(CultureInfo.InvariantCulture) + " with " +
                                           bits.ToString(CultureInfo.InvariantCulture) + " bits (PCM 8/16/24/32 or float 32/64 are read)");
        if (channels is < 1 or > 8) throw new InvalidDataException("unsupported channel count " + channels.ToString(CultureInfo.InvariantCulture));
        if (rate is < 8000 or > 384000) throw new InvalidDataException("unsupported sample rate " + rate.ToString(CultureInfo.InvariantCulture));
        // 24-bit stereo must have 6-byte frames; samples padded to wider containers are refused,
        // because Convert steps by exactly bits / 8 bytes.
        if (blockAlign != channels * bits / 8) throw new InvalidDataException("the block size does not match the channels and bits");
    }

    /// <summary>
    /// Fills all of dst, so src must hold dst.Length samples of the given width. The catch-all arms
    /// depend on Validate having refused other combinations.
    /// </summary>
    private static void Convert(ReadOnlySpan<byte> src, int format, int bits, float[] dst)
    {
        for (var i = 0; i < dst.Length; i++)
        {
            // Integers are scaled by their negative full scale. 8-bit is unsigned around 128, so 0
            // becomes -1 and 255 becomes 0.9921875. For 24-bit, shifting left then right by 8
            // copies the sign bit down: FF FF FF becomes -1 before the division. Float values
            // beyond 1 are kept.
            dst[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (src[i] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f,
                (FormatPcm, 24) => ((src[i * 3] | (src[i * 3 + 1] << 8) | (src[i * 3 + 2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(src[(i * 8)..]),
            };
            // Catches NaN and infinity, including a double too large for float. A NaN would pass
            // through the clip's Math.Clamp and reach the output.
            if (!float.IsFinite(dst[i])) dst[i] = 0;
        }
    }
}
