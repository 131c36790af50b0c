/*
 * Measures two reply paths, song and reward, from raw JSON bytes to registered handlers. Setup
 * builds one client per path and registers handlers under a type name; each benchmark then passes
 * a body with that name to the client's buffer and calls Update. Handlers add to one shared
 * counter, which the benchmarks return so the work has a visible result.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using SongGuess.Game.GameNet;
using SongGuess.Game.Net;

namespace SongGuess.Bench.Net;

/// <summary>
/// Field names match the keys of the reward JSON.
/// </summary>
public class BenchGCDoubleReward
{
    public double currentMoney;
    public double redMoney;
}

/// <summary>
/// One frame's receive work for one reply: take it off the queue, build the record from its JSON
/// and hand it to its handlers. Target: under 50 µs per song reply.
/// </summary>
[MemoryDiagnoser]
public class ReplyDispatchBench
{
    const string SongType = nameof(GCData_Song_Guess_List);
    /// <summary>
    /// A literal holding namespace and class name, so renaming or moving the record means editing
    /// it by hand; the song type is a bare nameof.
    /// </summary>
    const string RewardType = "SongGuess.Bench.Net.BenchGCDoubleReward";

    readonly byte[] songBody = Encoding.UTF8.GetBytes(
        """{"passID":128,"index":1,"names":["夜空中最亮的星","平凡之路","后来"],"url":"http://127.0.0.1:5080/clips/3/0128.mp3","localUrl":"","type":3}""");
    readonly byte[] rewardBody = Encoding.UTF8.GetBytes("""{"currentMoney":12.58,"redMoney":0.35}""");

    SongMessageClient song = null!;
    RedPacketMessageClient<object> reward = null!;
    int received;

    [GlobalSetup]
    public void Setup()
    {
        var services = new NetServices();
        song = new SongMessageClient(new NetworkManager(services));
        song.Handlers.AddHandler<GCData_Song_Guess_List>(SongType, r => received += r.passID);
        // A second handler on the same type: one reply adds 128 for passID and 3 for the names,
        // 131 in all.
        song.Handlers.AddHandler<GCData_Song_Guess_List>(SongType, r => received += r.names.Length);

        reward = new RedPacketMessageClient<object>(new RedPacketNetworkManager<object>(services));
        // The cast truncates 0.35 to 0, so this handler reads the record yet leaves the counter
        // unchanged.
        reward.messagesEventDic.AddMessageEvent(RewardType, r => received += (int)((BenchGCDoubleReward)r).redMoney, true);
    }

    [Benchmark(Baseline = true)]
    public int SongGuessListReply()
    {
        song.Network.messsageBuffer!.DecodeMsg(songBody, SongType);
        song.Update();
        return received;
    }

    [Benchmark]
    public int RewardDoubleReply()
    {
        reward.Network.messsageBuffer!.DecodeMsg(rewardBody, RewardType);
        reward.Update();
        return received;
    }
}
