using System.Buffers.Binary;
using System.Text;

namespace SongGuess.Server.Reports;

/// <summary>
/// The error report body: a text under 32,764 bytes followed by four zero bytes, or (for longer
/// texts) two zero bytes, the whole body's length as a big-endian 32-bit integer, the text and
/// two zero bytes. The text is UTF-8.
/// </summary>
internal static class ErrorFrame
{
    public const int ShortFormLimit = 32764;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The report's text, or null with the reason it is not a report.</summary>
    public static string? Decode(ReadOnlySpan<byte> body, out string problem)
    {
        problem = "";
        ReadOnlySpan<byte> text;
        if (body.Length >= 2 && body[0] == 0 && body[1] == 0)
        {
            if (body.Length < 8)
                return Refuse(out problem, $"a long-form report needs at least 8 bytes, got {body.Length}");
            var declared = BinaryPrimitives.ReadInt32BigEndian(body.Slice(2, 4));
            if (declared != body.Length)
                return Refuse(out problem, $"the report declares a length of {declared} bytes but is {body.Length} bytes long");
            if (body[^1] != 0 || body[^2] != 0)
                return Refuse(out problem, "a long-form report must end with two zero bytes");
            text = body[6..^2];
            if (text.Length < ShortFormLimit)
                return Refuse(out problem, $"a text of {text.Length} bytes is sent in the short form, not the long one");
        }
        else
        {
            if (body.Length < 4 || body[^1] != 0 || body[^2] != 0 || body[^3] != 0 || body[^4] != 0)
                return Refuse(out problem, "a short-form report must end with four zero bytes");
            text = body[..^4];
            if (text.Length >= ShortFormLimit)
                return Refuse(out problem, $"a text of {text.Length} bytes must be sent in the long form");
        }
        if (text.Length == 0) return Refuse(out problem, "the report holds no text");
        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            return Refuse(out problem, "the report's text is not UTF-8");
        }
    }

    static string? Refuse(out string problem, string why)
    {
        problem = why;
        return null;
    }

    /// <summary>The condition line of a report text ("ErrorCondition:" up to "ErrorStackTrace"), or empty.</summary>
    public static string Condition(string text)
    {
        const string start = "\nErrorCondition:", end = "\nErrorStackTrace";
        var from = text.IndexOf(start, StringComparison.Ordinal);
        if (from < 0) return "";
        from += start.Length;
        var to = text.IndexOf(end, from, StringComparison.Ordinal);
        var condition = to < 0 ? text[from..] : text[from..to];
        return condition.Length > 500 ? condition[..500] : condition;
    }
}
