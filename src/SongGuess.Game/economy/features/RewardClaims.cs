using SongGuess.Game.Platform;

namespace SongGuess.Game.Economy;

/// <summary>
/// Claims whose reply type several screens share (the task and slot claims): one claim of a kind
/// is on its way at a time, and its reply goes to the screen that sent it, not to whichever
/// screen registered last. A second claim while one is out is refused, so a double tap claims once.
/// </summary>
public sealed class RewardClaims
{
    readonly Dictionary<string, (CGBase Request, Action<GCBase> OnReply)> pending = new();
    readonly Dictionary<string, Action<GCBase>> routes = new();

    public static RewardClaims Current => SingletonScope.Current.GetOrCreate(static () => new RewardClaims());

    /// <summary>Whether a claim with this reply type is on its way.</summary>
    public bool IsPending(CGBase request) => pending.ContainsKey(request.GetReceiveType());

    /// <summary>Sends the claim unless one of its kind is out; false when it was not sent.</summary>
    public bool Send(CGBase request, Action<GCBase> onReply)
    {
        var type = request.GetReceiveType();
        if (pending.ContainsKey(type)) return false;
        pending[type] = (request, onReply);
        if (!routes.ContainsKey(type))
        {
            void Route(GCBase reply)
            {
                if (!pending.Remove(type, out var sent)) return;
                sent.OnReply(reply);
            }
            routes[type] = Route;
        }
        request.AddMessageEvent(routes[type]).SendMessage();
        if (GlobalRedPacketManager.Instance is null) pending.Remove(type);
        return true;
    }

    /// <summary>A request the transport gave up on: its kind may be claimed again.</summary>
    public void Failed(CGBase request)
    {
        var type = request.GetReceiveType();
        if (pending.TryGetValue(type, out var sent) && ReferenceEquals(sent.Request, request)) pending.Remove(type);
    }
}
