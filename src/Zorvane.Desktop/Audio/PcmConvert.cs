namespace Zorvane.Desktop.Audio;

internal static class PcmConvert
{
    /// <summary>Float frames of <paramref name="srcChannels"/> channels to little-endian 16-bit of
    /// <paramref name="dstChannels"/> (1 or 2; extra source channels are dropped); returns the bytes written.</summary>
    public static int ToInt16(ReadOnlySpan<float> src, int srcChannels, int dstChannels, Span<byte> dst)
    {
        var frames = src.Length / srcChannels;
        var o = 0;
        for (var f = 0; f < frames; f++)
        {
            var baseIndex = f * srcChannels;
            for (var c = 0; c < dstChannels; c++)
            {
                var v = src[baseIndex + Math.Min(c, srcChannels - 1)];
                var s = v >= 1f ? short.MaxValue : v <= -1f ? (short)-short.MaxValue : (short)(v * short.MaxValue);
                dst[o++] = (byte)s;
                dst[o++] = (byte)(s >> 8);
            }
        }
        return o;
    }

    public static int OutputChannels(int channels) => channels == 1 ? 1 : 2;
}
