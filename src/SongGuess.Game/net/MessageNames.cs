namespace SongGuess.Game.Net;

/// <summary>How request classes name their replies and their URL paths.</summary>
public static class MessageNames
{
    public const string SongRequestPrefix = "CGData";
    public const string SongReplyPrefix = "GCData";
    public const string PhoneWheelRequestPrefix = "PhoneWheelCGData";
    public const string PhoneWheelReplyPrefix = "PhoneWheelGCData";

    /// <summary>The request class name with the request prefix swapped for the reply prefix.</summary>
    public static string ReplyType(Type requestType, string requestPrefix, string replyPrefix) =>
        requestType.Name.Replace(requestPrefix, replyPrefix, StringComparison.Ordinal);

    /// <summary>Reward records: every "CG" of the full class name becomes "GC".</summary>
    public static string RedPacketReplyType(Type requestType) =>
        (requestType.FullName ?? requestType.Name).Replace("CG", "GC", StringComparison.Ordinal);

    /// <summary>
    /// The URL path of a reply type: from its first "_" on, each "_" a "/", lower case
    /// (GCData_Song_Get_User gives /song/get/user). A name without "_" has no path.
    /// </summary>
    public static string PathOf(string replyType)
    {
        var start = replyType.IndexOf('_');
        return start < 0 ? "" : replyType[start..].Replace('_', '/').ToLowerInvariant();
    }

    /// <summary>Base URL and path joined by exactly one "/".</summary>
    public static string Join(string baseUrl, string path)
    {
        var trimmed = baseUrl.TrimEnd('/');
        if (path.Length == 0) return trimmed;
        return path[0] == '/' ? trimmed + path : trimmed + "/" + path;
    }
}
