using System.Text;

namespace SongGuess.Game.Net;

/// <summary>
/// One buffered reply: the raw body as the server sent it and the type name of the record the
/// sender expects it to be. Parsing waits until the main thread takes the message.
/// </summary>
public class Message
{
    public const int MsgTypeLen = 2;
    public const int MsgSizeLen = 2;
    public const int MinMsgLen = 4;

    /// <summary>Upper bound of a framed report body; replies over HTTP are not framed.</summary>
    public const int MaxMsgLen = 32768;

    public static readonly Encoding DefaultEncoding = new UTF8Encoding(false);

    protected readonly string mType;
    protected readonly byte[] mPayload;

    public Message(string type, byte[] payload)
    {
        mType = type ?? throw new ArgumentNullException(nameof(type));
        mPayload = payload ?? throw new ArgumentNullException(nameof(payload));
    }

    public string Type => mType;
    public byte[] Payload => mPayload;
}

/// <summary>A reply of the reward server.</summary>
public sealed class RedPacketMessage(string type, byte[] payload) : Message(type, payload);

/// <summary>A reply of the phone-wheel server.</summary>
public sealed class PhoneWheelMessage(string type, byte[] payload) : Message(type, payload);
