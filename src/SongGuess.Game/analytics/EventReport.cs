using System.Text;

namespace SongGuess.Game.Analytics;

/// <summary>A report destination: the server's base URL (ending with "/") and the time limit of each post.</summary>
public class HttpReport
{
    public string severUrl = "";
    /// <summary>Milliseconds: a report server that does not answer costs the game five seconds of a worker, no more.</summary>
    public int timeOut = 5000;
}

/// <summary>The own event tracker's uploads: events to "report/event", login records to "report/login".</summary>
public sealed class EventReport : HttpReport
{
    public const string EventPath = "report/event";
    public const string LoginPath = "report/login";

    public ReportPoster Poster { get; set; } = ReportPoster.Current;

    public static EventReport GetInstance() => Platform.SingletonScope.Current.GetOrCreate(static () => new EventReport());

    public void Init(string _severUrl) => severUrl = _severUrl ?? "";

    string BaseUrl => severUrl.Length > 0 ? severUrl : ReportPoster.DefaultBaseUrl;

    public Task SendEvent(string json) => Poster.Post("event", BaseUrl + EventPath, Encoding.UTF8.GetBytes(json), timeOut);

    public Task Login(string json) => Poster.Post("login", BaseUrl + LoginPath, Encoding.UTF8.GetBytes(json), timeOut);
}
