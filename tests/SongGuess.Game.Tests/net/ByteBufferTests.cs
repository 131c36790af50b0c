/*
 * Pins down how ByteBuffer and its variants Red2ByteBuffer and PhoneWheelByteBuffer move their
 * position and length. TenBytesAt supplies ten known bytes at a chosen position, and Contents
 * reads a buffer back without disturbing that position.
 */
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

public class ByteBufferTests
{
    static ByteBuffer TenBytesAt(long position)
    {
        var buffer = new ByteBuffer(4);
        buffer.Put([0, 1, 2, 3, 4, 5, 6, 7, 8, 9]);
        buffer.SetPosition(position);
        return buffer;
    }

    /// <summary>
    /// Flip returns to the start so that Get covers the full length; the saved position is then
    /// restored for later asserts.
    /// </summary>
    static byte[] Contents(ByteBuffer buffer)
    {
        var at = buffer.Position();
        buffer.Flip();
        var all = new byte[buffer.Length()];
        buffer.Get(all);
        buffer.SetPosition(at);
        return all;
    }

    [Fact]
    public void PutShort_writes_the_high_byte_first_and_the_buffer_grows_past_its_initial_size()
    {
        var buffer = new Red2ByteBuffer(1);
        buffer.PutShort(0x1234);
        // In two's complement -2 is 0xFFFE, so a negative value shows the byte order too.
        buffer.PutShort(-2);

        Assert.Equal([0x12, 0x34, 0xFF, 0xFE], Contents(buffer));
        Assert.Equal(4, buffer.Position());
    }

    /// <summary>
    /// From 4, six unread bytes move to the front and the position becomes 6, ready for appending.
    /// From 0 nothing moves and the position stays 0.
    /// </summary>
    [Theory]
    [InlineData(4, new byte[] { 4, 5, 6, 7, 8, 9 }, 6)]
    [InlineData(10, new byte[0], 0)]
    [InlineData(0, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 0)]
    public void Compact_keeps_the_unread_bytes_at_the_start(long position, byte[] left, long positionAfter)
    {
        var buffer = TenBytesAt(position);

        buffer.Compact();

        Assert.Equal(left, Contents(buffer));
        Assert.Equal(positionAfter, buffer.Position());
        Assert.Equal(left.Length, buffer.Length());
    }

    [Fact]
    public void Get_reads_what_is_left_and_leaves_the_rest_of_the_target_untouched()
    {
        var buffer = TenBytesAt(8);
        var target = new byte[] { 0xAA, 0xAA, 0xAA, 0xAA };

        Assert.Equal(2, buffer.Get(target));

        Assert.Equal([8, 9, 0xAA, 0xAA], target);
        Assert.False(buffer.HasRemaining());
        Assert.Equal(0, buffer.Remaining());
    }

    [Fact]
    public void Put_with_a_length_writes_only_that_prefix_and_Clear_empties()
    {
        var buffer = new PhoneWheelByteBuffer(16);
        buffer.Put([1, 2, 3, 4], 2);
        Assert.Equal([1, 2], Contents(buffer));

        // Put left the position behind the two bytes; Flip makes them unread again.
        buffer.Flip();
        Assert.Equal(2, buffer.Remaining());
        buffer.Clear();
        Assert.Equal(0, buffer.Length());
        Assert.Equal(0, buffer.Position());
    }
}
