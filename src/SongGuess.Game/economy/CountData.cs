using System.Collections;
using SongGuess.Engine.Core;

namespace SongGuess.Game.Economy;

/// <summary>What a countdown counts towards; the numbers are stored by nobody but kept stable.</summary>
public enum CountType
{
    RedRain = 0,
    CashLottery = 1,
    CashChance = 2,
    OpenPackets = 3,
}

/// <summary>
/// A one-second countdown towards a moment on the local clock, ticking on its host's steps and
/// telling the reward manager's <see cref="GlobalRedPacketManager.countEvent"/> on every tick and
/// at its end. The one countdown service of the economy: red rain, withdrawal wheel and chance,
/// countdown red packets all use it.
/// </summary>
public sealed class CountData
{
    static readonly WaitInstruction OneSecond = Wait.Unscaled(1f);

    Component? host;
    StepHandle? step;
    string? text;
    int textSeconds = -1;

    public CountType countType;
    public DateTimeOffset time;
    /// <summary>For <see cref="CountType.OpenPackets"/>: the packet's index.</summary>
    public int extraParams;
    public bool isCountOver;
    public double remainSeconds;

    TimeProvider Clock => (host as GlobalRedPacketManager)?.Clock ?? Shell.GameServices.Current?.Clock ?? TimeProvider.System;

    /// <summary>The time left: "hh:mm:ss" for countdown red packets, "mm:ss" for the rest (hours dropped).</summary>
    public string countStr
    {
        get
        {
            // Made on demand: a countdown nobody shows costs no text every second.
            int whole = (int)Math.Ceiling(Math.Max(0, remainSeconds) - 1e-9);
            if (text is null || whole != textSeconds)
            {
                var left = TimeSpan.FromSeconds(isCountOver ? 0 : Math.Max(0, remainSeconds));
                text = countType == CountType.OpenPackets ? FormatHours(left) : FormatMinutes(left);
                textSeconds = whole;
            }
            return text;
        }
    }

    public void Init(Component host, DateTimeOffset endTime, CountType type, int extra = 0)
    {
        this.host = host;
        countType = type;
        extraParams = extra;
        time = endTime;
        text = null;
        if (endTime == Clock.GetLocalNow())
        {
            OverTime();
            return;
        }
        isCountOver = false;
        if (step is { IsRunning: true }) return;
        if (host.Host is null)
        {
            Tick();
            return;
        }
        step = host.StartStep(Run());
    }

    IEnumerator Run()
    {
        while (Tick()) yield return OneSecond;
    }

    /// <summary>One step; false once the countdown is over.</summary>
    bool Tick()
    {
        var now = Clock.GetLocalNow();
        if (time < now)
        {
            OverTime();
            return false;
        }
        isCountOver = false;
        remainSeconds = (time - now).TotalSeconds;
        GlobalRedPacketManager.countEvent.BroadCastEvent(this);
        return true;
    }

    public void OverTime()
    {
        isCountOver = true;
        step?.Stop();
        step = null;
        remainSeconds = 0;
        text = null;
        GlobalRedPacketManager.countEvent.BroadCastEvent(this);
    }

    // Fields wrap at 24 hours and 60 minutes, as a clock face shows them.
    public static string FormatHours(TimeSpan left) => left.ToString(@"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);

    public static string FormatMinutes(TimeSpan left) => left.ToString(@"mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
}
