/*
 * Packs raw pixels into a PNG file held in memory. Encode checks the buffer size, writes the
 * signature, then passes the header, the pixel data and an empty end marker to WriteChunk, in the
 * order the format demands. Compress makes the pixel data: it tries five filters on each row,
 * keeps the cheapest and deflates the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Splashfield.ContentTool;

/// <summary>A small PNG encoder: 8-bit RGBA, one IDAT chunk, per-row filter chosen by the smallest sum of residues.</summary>
internal static class PngWriter
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        using var output = new MemoryStream();
        output.Write(Signature);

        // The last three bytes stay zero, which PNG reads as deflate, the standard filter set and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        // PNG treats the row above the first as zeros, which a new array already holds.
        var previous = new byte[stride];
        var candidates = new byte[5][];
        for (var f = 0; f < 5; f++) candidates[f] = new byte[stride];

        using var compressed = new MemoryStream();
        // Disposing this stream before ToArray flushes the last block and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                var best = 0;
                long bestScore = long.MaxValue;
                for (var f = 0; f < 5; f++)
                {
                    var line = candidates[f];
                    long score = 0;
                    for (var i = 0; i < stride; i++)
                    {
                        int a = i >= 4 ? row[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                        var predictor = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                        // Wraps modulo 256, as the decoder's addition does: 3 - 5 is stored as 254
                        // and scored as 2.
                        var v = (byte)(row[i] - predictor);
                        line[i] = v;
                        score += v < 128 ? v : 256 - v;
                    }
                    if (score < bestScore) { bestScore = score; best = f; }
                }
                z.WriteByte((byte)best);
                z.Write(candidates[best]);
                // Keeps the unfiltered bytes, because a decoder predicts from restored pixels.
                row.CopyTo(previous);
            }
        }
        return compressed.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, then c to match decoders. With a 10, b 20 and c 15, p is 15
        // and c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeBytes, data));
        output.Write(word);
    }
}
