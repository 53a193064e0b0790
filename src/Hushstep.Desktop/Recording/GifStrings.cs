using System.Text;

namespace Hushstep.Desktop.Recording;

/// <summary>
/// Strings GIFs of one frame each into one animated GIF: the frames' own colour tables become local ones, each frame
/// gets the delay it is given, and the whole loops for ever. Nothing is decoded: the image data is copied as it is.
/// </summary>
public static class GifStrings
{
    public static void Write(Stream output, int width, int height, IReadOnlyList<byte[]> frames, IReadOnlyList<int> delays)
    {
        var w = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true);
        w.Write("GIF89a"u8);
        w.Write((ushort)width);
        w.Write((ushort)height);
        w.Write((byte)0x70); // no global table; eight bits of colour resolution
        w.Write((byte)0);
        w.Write((byte)0);
        // the application extension that makes viewers loop: NETSCAPE2.0, loop count 0 (for ever)
        w.Write([0x21, 0xFF, 0x0B]);
        w.Write("NETSCAPE2.0"u8);
        w.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        for (int i = 0; i < frames.Count; i++) WriteFrame(w, frames[i], delays[i]);
        w.Write((byte)0x3B);
        w.Flush();
    }

    private static void WriteFrame(BinaryWriter w, byte[] gif, int delay)
    {
        if (gif.Length < 13 || gif[0] != 'G' || gif[1] != 'I' || gif[2] != 'F') throw new InvalidDataException("not a GIF");
        int at = 6 + 7;
        byte screenFlags = gif[10];
        ReadOnlySpan<byte> globalTable = (screenFlags & 0x80) != 0 ? gif.AsSpan(at, TableBytes(screenFlags)) : default;
        at += globalTable.Length;
        byte transparency = 0, transparentIndex = 0;
        while (at < gif.Length)
        {
            byte block = gif[at++];
            if (block == 0x21)
            {
                byte label = gif[at++];
                if (label == 0xF9 && gif[at] == 4)
                {
                    transparency = (byte)(gif[at + 1] & 0x01);
                    transparentIndex = gif[at + 4];
                }
                at = SkipSubBlocks(gif, at);
            }
            else if (block == 0x2C)
            {
                // the frame's control: its delay, drawn over the one before (disposal 1), its transparency if any
                w.Write([0x21, 0xF9, 0x04, (byte)(0x04 | transparency)]);
                w.Write((ushort)delay);
                w.Write([transparentIndex, 0x00]);
                byte flags = gif[at + 8];
                w.Write((byte)0x2C);
                w.Write(gif, at, 8);
                if ((flags & 0x80) != 0)
                {
                    w.Write(flags);
                    at += 9;
                }
                else
                {
                    if (globalTable.IsEmpty) throw new InvalidDataException("a GIF frame without a colour table");
                    w.Write((byte)(0x80 | (flags & 0x40) | (screenFlags & 0x07)));
                    w.Write(globalTable);
                    at += 9;
                }
                int end = SkipSubBlocks(gif, at + ((flags & 0x80) != 0 ? TableBytes(flags) : 0) + 1);
                w.Write(gif, at, end - at);
                return;
            }
            else throw new InvalidDataException($"unexpected GIF block 0x{block:X2}");
        }
        throw new InvalidDataException("a GIF without an image");
    }

    private static int TableBytes(byte flags) => 3 << ((flags & 0x07) + 1);

    /// <summary>The position after a run of sub-blocks (each a length byte and its data) and its closing 0.</summary>
    private static int SkipSubBlocks(byte[] gif, int at)
    {
        while (gif[at] != 0) at += gif[at] + 1;
        return at + 1;
    }
}
