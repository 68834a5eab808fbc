/*
 * Encodes textures as PNG files byte by byte and lays several of them out on one sheet. Write
 * first fills a buffer with the scaled and optionally flattened pixels, then sends the signature
 * and the IHDR, IDAT and IEND chunks in the order the format demands. Chunk frames each of them
 * with BeInt for big-endian numbers and Crc for the checksum. Sheet returns an ordinary texture,
 * so its result can be passed to Write.
 */
using System.IO.Compression;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>Writes textures as PNG files, for looking at generated art.</summary>
internal static class PngFile
{
    public static void Write(string path, Texture2D tex, int scale = 1, Color32? background = null)
    {
        int w = tex.Width * scale, h = tex.Height * scale;
        // Each row is one filter byte plus four bytes per pixel, so an output of 2 by 3 pixels
        // takes 3 * (2 * 4 + 1) = 27 bytes.
        var raw = new byte[h * (w * 4 + 1)];
        int o = 0;
        for (int y = 0; y < h; y++)
        {
            // Filter type 0: the row's bytes are stored as they are.
            raw[o++] = 0;
            int ty = tex.Height - 1 - y / scale; // PNG rows run top-down
            for (int x = 0; x < w; x++)
            {
                var c = tex.GetPixel(x / scale, ty);
                if (background is { } bg)
                {
                    // Flattens the pixel onto the background by its alpha; the result is fully
                    // opaque.
                    float a = c.A / 255f;
                    c = new Color32((byte)(c.R * a + bg.R * (1 - a)), (byte)(c.G * a + bg.G * (1 - a)), (byte)(c.B * a + bg.B * (1 - a)), 255);
                }
                raw[o++] = c.R; raw[o++] = c.G; raw[o++] = c.B; raw[o++] = c.A;
            }
        }
        using var fs = File.Create(path);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BeInt(ihdr, 0, w); BeInt(ihdr, 4, h);
        // Eight bits per channel, colour type 6 (RGBA). The last three bytes stay 0: deflate,
        // standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(fs, "IHDR", ihdr);
        using (var ms = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must end before
            // ms is read.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(fs, "IDAT", ms.ToArray());
        }
        Chunk(fs, "IEND", []);
    }

    /// <summary>Lays several textures side by side on one sheet.</summary>
    public static Texture2D Sheet(IReadOnlyList<Texture2D> items, Color background, int gap = 4)
    {
        int w = gap, h = 0;
        // Two textures 10 wide with a gap of 4 give 4 + 14 + 14 = 32.
        foreach (var t in items) { w += t.Width + gap; h = Math.Max(h, t.Height); }
        var sheet = new Texture2D(w, h + 2 * gap);
        sheet.Fill(background);
        int x0 = gap;
        foreach (var t in items)
        {
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    var s = t.GetPixel(x, y).ToColor();
                    var d = sheet.GetPixel(x0 + x, gap + y).ToColor();
                    // The source's alpha is the blend weight only; its colour goes in as opaque,
                    // so clear pixels leave the sheet as it was.
                    sheet.SetPixel(x0 + x, gap + y, Color.Lerp(d, s with { A = 1 }, s.A));
                }
            x0 += t.Width + gap;
        }
        return sheet;
    }

    private static void BeInt(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BeInt(len, 0, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        s.Write(td);
        // The checksum covers the type and the data but not the length.
        var crc = new byte[4]; BeInt(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // Bitwise CRC-32, lowest bit first, with the reflected polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
