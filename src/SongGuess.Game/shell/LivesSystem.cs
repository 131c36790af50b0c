using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;

namespace SongGuess.Game.Shell;

/// <summary>
/// The lives store: one life per wrong answer, regenerating one every
/// <see cref="GameplayConstants.timeToNextLife"/> seconds up to <see cref="GameplayConstants.MaxLives"/>,
/// also while the app is closed ("next_life_time" keeps the due moment across runs).
/// </summary>
[SceneComponent("Main")]
public sealed class LivesSystem : SceneSingleton<LivesSystem>, ILivesSystem
{
    public const string LivesKey = "num_lives";
    public const string NextLifeTimeKey = "next_life_time";
    public const string LevelLivesKeyPrefix = "num_level_";

    readonly IPreferences? fixedPrefs;
    readonly TimeProvider? fixedClock;
    int seenMaxLives;
    // Lives as stored before Init credited the time away, while that credit is still unspent.
    int? creditedFrom;

    public TimeSpan timeSpan;
    public bool runningCountdown;
    public bool init;
    public DateTime actTime;
    public readonly List<Action<TimeSpan, int>> onCountdownUpdated = new();
    public readonly List<Action<int>> onCountdownFinished = new();

    /// <summary>Lives spent in this run, and lives that came back by waiting (also while the app was closed).</summary>
    public int livesLost, livesRegained;

    /// <summary>The store of the main scene, on the run's preferences and the host's clock.</summary>
    public LivesSystem() { }

    /// <param name="clock">Wall clock; the host's when not given.</param>
    public LivesSystem(IPreferences prefs, TimeProvider? clock = null)
    {
        fixedPrefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        fixedClock = clock;
    }

    IPreferences prefs => fixedPrefs ?? GameServices.Instance.Prefs;

    TimeProvider Clock => fixedClock ?? Host?.Clock ?? TimeProvider.System;
    Logger Log => Host?.Log ?? Platform.RunLog.Current;
    DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>Lives left ("num_lives").</summary>
    public int Lives => prefs.GetInt(LivesKey, GameplayConstants.MaxLives);

    void StoreLives(int lives)
    {
        creditedFrom = null;
        prefs.SetInt(LivesKey, lives);
    }

    /// <summary>Credits the lives earned while the app was closed and resumes the countdown; only the first call counts.</summary>
    public void Init()
    {
        if (init) return;
        init = true;
        int lives = Lives;
        int max = GameplayConstants.MaxLives;
        seenMaxLives = max;
        if (lives >= max || !prefs.HasKey(NextLifeTimeKey)) return;

        int interval = Math.Max(1, GameplayConstants.timeToNextLife);
        if (!TryReadDueMoment(out var due))
        {
            // Without a readable due moment the player would never regenerate: start a whole interval.
            StartCountdown(interval);
            return;
        }
        var now = UtcNow;
        if (due > now)
        {
            long left = (long)Math.Floor((due - now).TotalSeconds);
            if (left > interval)
            {
                // We never store more than one interval ahead; the clock was turned back meanwhile.
                Log.Warning($"next_life_time lies {left} s ahead, more than one life interval; waiting {interval} s");
                left = interval;
            }
            StartCountdown((int)left);
            return;
        }
        long elapsed = (long)Math.Floor((now - due).TotalSeconds);
        long credited = lives + elapsed / interval + 1;
        StoreLives((int)Math.Min(credited, max));
        livesRegained += (int)Math.Min(credited, max) - lives;
        creditedFrom = lives;
        if (credited < max) StartCountdown(interval - (int)(elapsed % interval));
    }

    bool TryReadDueMoment(out DateTime dueUtc)
    {
        dueUtc = default;
        var text = prefs.GetString(NextLifeTimeKey, "");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var packed))
        {
            Log.Warning($"next_life_time is not a packed date-time: \"{text}\"");
            return false;
        }
        DateTime moment;
        try { moment = DateTime.FromBinary(packed); }
        catch (ArgumentException)
        {
            Log.Warning($"next_life_time is out of range: {text}");
            return false;
        }
        dueUtc = moment.Kind switch
        {
            DateTimeKind.Utc => moment,
            DateTimeKind.Local => moment.ToUniversalTime(),
            // A moment without a zone is the player's local time.
            _ => TimeZoneInfo.ConvertTimeToUtc(moment, Clock.LocalTimeZone),
        };
        return true;
    }

    public void StartCountdown(int timeToNextLife)
    {
        SetTimeToNextLife(timeToNextLife);
        timeSpan = TimeSpan.FromSeconds(timeToNextLife);
        actTime = UtcNow;
        runningCountdown = true;
        NotifyUpdated();
    }

    public void StopCountdown()
    {
        runningCountdown = false;
        NotifyFinished();
    }

    /// <summary>Stores the moment the next life is due, packed with its kind so any later run reads it back.</summary>
    public void SetTimeToNextLife(int seconds) =>
        prefs.SetString(NextLifeTimeKey, UtcNow.AddSeconds(seconds).ToBinary().ToString(CultureInfo.InvariantCulture));

    protected override void Update(float dt)
    {
        if (init && seenMaxLives != GameplayConstants.MaxLives) MaxLivesChanged();
        if (!runningCountdown) return;
        var now = UtcNow;
        double e = (now - actTime).TotalSeconds;
        if (e <= 1) return;
        actTime = now;
        timeSpan -= TimeSpan.FromSeconds(e);
        SetTimeToNextLife(WholeSeconds(timeSpan));
        NotifyUpdated();
        if (WholeSeconds(timeSpan) < 1)
        {
            StopCountdown();
            livesRegained += GameplayConstants.Life;
            AddLife();
        }
    }

    /// <summary>
    /// The configuration arrives after Init, usually lowering the maximum from its start value:
    /// time credited meanwhile must not lift lives above the new maximum, and no countdown may
    /// run at full lives (it would add a life above the maximum when it ends).
    /// </summary>
    void MaxLivesChanged()
    {
        int max = seenMaxLives = GameplayConstants.MaxLives;
        int lives = Lives;
        if (creditedFrom is int before && lives > max)
        {
            lives = Math.Max(before, max);
            StoreLives(lives);
        }
        if (lives >= max)
        {
            if (runningCountdown) StopCountdown();
        }
        else if (!runningCountdown) StartCountdown(GameplayConstants.timeToNextLife);
    }

    static int WholeSeconds(TimeSpan span) => (int)span.TotalSeconds;

    public void AddLife()
    {
        int lives = Lives + GameplayConstants.Life;
        StoreLives(lives);
        if (lives < GameplayConstants.MaxLives)
        {
            if (!runningCountdown) StartCountdown(GameplayConstants.timeToNextLife);
        }
        else StopCountdown();
    }

    /// <summary>A reward of lives: tops up to the maximum at most, and never lowers a count already above it.</summary>
    public void AddLife(int _lives)
    {
        int lives = Lives;
        int max = GameplayConstants.MaxLives;
        if (lives + _lives < max)
        {
            StoreLives(lives + _lives);
            if (!runningCountdown) StartCountdown(GameplayConstants.timeToNextLife);
            else NotifyUpdated();
        }
        else
        {
            StoreLives(Math.Max(lives, max));
            StopCountdown();
        }
    }

    public void RemoveLife()
    {
        int before = Lives;
        int lives = Math.Max(before - 1, 0);
        if (lives < before) livesLost++;
        StoreLives(lives);
        if (lives < GameplayConstants.MaxLives && !runningCountdown) StartCountdown(GameplayConstants.timeToNextLife);
        // The counters show the new stock at once, not at the countdown's next tick; spent from
        // above the maximum there is no countdown at all.
        else if (runningCountdown) NotifyUpdated();
        else NotifyFinished();
    }

    /// <summary>Fills the lives to the maximum (a count above it stays).</summary>
    public void RefillLives()
    {
        StoreLives(Math.Max(Lives, GameplayConstants.MaxLives));
        StopCountdown();
    }

    public void Subscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback)
    {
        onCountdownUpdated.Add(updateCallback);
        onCountdownFinished.Add(finishCallback);
        int lives = Lives;
        if (lives < GameplayConstants.MaxLives) Call(updateCallback, timeSpan, lives);
        else Call(finishCallback, lives);
    }

    public void Unsubscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback)
    {
        onCountdownUpdated.Remove(updateCallback);
        onCountdownFinished.Remove(finishCallback);
    }

    /// <summary>Whether the player has the lives a level asks for ("num_level_" + level, 1 unless stored).</summary>
    public bool GetCanLevelLives(int level) => Lives >= prefs.GetInt(LevelLivesKeyPrefix + level, 1);

    void NotifyUpdated()
    {
        int lives = Lives;
        foreach (var c in onCountdownUpdated.ToArray()) Call(c, timeSpan, lives);
    }

    void NotifyFinished()
    {
        int lives = Lives;
        foreach (var c in onCountdownFinished.ToArray()) Call(c, lives);
    }

    void Call(Action<TimeSpan, int> c, TimeSpan span, int lives)
    {
        try { c(span, lives); }
        catch (Exception e) { Log.Error($"Lives countdown subscriber failed: {e}"); }
    }

    void Call(Action<int> c, int lives)
    {
        try { c(lives); }
        catch (Exception e) { Log.Error($"Lives subscriber failed: {e}"); }
    }
}
