namespace SongGuess.Game.Net;

/// <summary>
/// A growable byte buffer with one read/write position. <c>maxSize</c> is only the starting
/// capacity; the buffer grows as needed.
/// </summary>
public class ByteBuffer
{
    public readonly MemoryStream leftRecvMsgBuf;

    public ByteBuffer(int maxSize) => leftRecvMsgBuf = new MemoryStream(Math.Max(0, maxSize));

    public void Put(byte[] data) => leftRecvMsgBuf.Write(data, 0, data.Length);

    public void Put(byte[] data, int length) => leftRecvMsgBuf.Write(data, 0, length);

    /// <summary>Big-endian: high byte first.</summary>
    public void PutShort(short value)
    {
        leftRecvMsgBuf.WriteByte((byte)(value >> 8));
        leftRecvMsgBuf.WriteByte((byte)value);
    }

    /// <summary>Reads up to <c>data.Length</c> bytes; bytes of <paramref name="data"/> past the end are left as they were.</summary>
    public int Get(byte[] data) => leftRecvMsgBuf.Read(data, 0, data.Length);

    public void Flip() => leftRecvMsgBuf.Position = 0;

    public void SetPosition(long position) => leftRecvMsgBuf.Position = position;

    public long Position() => leftRecvMsgBuf.Position;

    public long Length() => leftRecvMsgBuf.Length;

    public long Remaining() => Length() - Position();

    public bool HasRemaining() => Position() < Length();

    public void Clear()
    {
        leftRecvMsgBuf.Position = 0;
        leftRecvMsgBuf.SetLength(0);
    }

    /// <summary>Moves the unread bytes to the start; the position ends just after them.</summary>
    public void Compact()
    {
        var position = Position();
        if (position == 0) return;
        var remaining = Remaining();
        if (remaining <= 0)
        {
            Clear();
            return;
        }
        var buffer = leftRecvMsgBuf.GetBuffer();
        Buffer.BlockCopy(buffer, (int)position, buffer, 0, (int)remaining);
        leftRecvMsgBuf.SetLength(remaining);
        leftRecvMsgBuf.Position = remaining;
    }
}

/// <summary>The reward module's buffer.</summary>
public sealed class Red2ByteBuffer(int maxSize) : ByteBuffer(maxSize);

/// <summary>The phone-wheel module's buffer.</summary>
public sealed class PhoneWheelByteBuffer(int maxSize) : ByteBuffer(maxSize);
