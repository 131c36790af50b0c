using System.Text.Encodings.Web;
using System.Text.Json;

namespace SongGuess.Game.Platform;

/// <summary>
/// JSON as the stores and records use it: public fields are the format, names are
/// case-sensitive, missing members keep their defaults and unknown ones are ignored.
/// </summary>
public static class PlatformJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        // Chinese texts stay readable in files and logs.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
