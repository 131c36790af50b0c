using System.Collections;
using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// Runs one level: plays the clip under the record player's needle, shows the candidate titles,
/// takes the pick, runs the countdown while the rivals pick too, judges and presents the result,
/// and hands over to the settlement.
/// </summary>
public sealed class SongManager : SceneSingleton<SongManager>
{
    public const float NeedleSeconds = 0.5f;
    public const float RetrySeconds = 3f;
    /// <summary>Seconds between asks of the pool while the level on screen has no titles yet.</summary>
    public const float DataWaitSeconds = 1f;
    public const string LevelFormat = "第{0}关";
    public const string AskText = "这是什么歌？";
    public const string CountdownText = "倒计时结束前还能修改答案哦？";
    public const string RightText = "回答正确";
    public const string WrongText = "回答错误，生命值减一？";
    public const string HintUsedTip = "每关只限使用一次";
    public const string RetryLaterTip = "请稍后重试";
    public const string NextErrorText = "网络加载失败请重新尝试";
    public const string SongFirstKey = "SongFirst";
    public const string LevelDataErrorLog = "======curSongData Error=======";
    public const string SongErrorLog = "======curSong Error=======";
    /// <summary>Shown when a built-in level stands in for one the song server cannot give.</summary>
    public const string StandInTip = "网络不佳，先来一首本地歌曲吧";

    public Node mask = null!;
    /// <summary>Plays the level clip, looping; made with the first use, once the screen is in a scene.</summary>
    public AudioSource audio => source ??= Host?.Audio.CreateSource() ?? throw new InvalidOperationException("the level screen is not in a running scene");
    public SoundItem[] items = [];
    public Text TimeCutDown = null!;
    public Text Describe = null!;
    public Text Level = null!;
    public CanvasGroup TimeCutDownGroup = null!, DiscGroup = null!;
    public Node Pointer = null!;
    /// <summary>Needle rotations, z in degrees counter-clockwise: lifted, and on the record.</summary>
    public Vector3 PointerStart, PointerEnd;
    public Song? curSong;
    public SongLevelData? curLevelData;
    public SongLevelData? localData;
    public AudioClip? localClip;
    public int curLevel;
    public int curAnswer;
    public int curIndex = -1;
    public GameWinWindowData gameWinWindowData = null!;
    public bool SongTips;
    public StepHandle? syncPlaySong;
    public bool syncPlaySongStart;
    public bool isPreloading = true;
    public bool isSettlement;
    public Button PauseBtn = null!;
    public Node[] PauseSprites = [];
    public int audioState;
    public StepHandle? SyncGamePass;
    public Node EffHand = null!;

    /// <summary>The level on screen has been judged; it takes no more picks and its clip stays off.</summary>
    bool judged;
    /// <summary>A clip the global pause hook paused; only such a clip is resumed by the sound coming back.</summary>
    bool heldPaused;
    AudioSource? source;
    LocalRequest? localRequest;
    Disc? disc;
    Image? countRing;
    StepHandle? needle, countdown, presentation, dataWait, standIn;
    /// <summary>The level whose missing titles were last reported; reopening it while it waits reports nothing new.</summary>
    int missingDataLevel = -1, missingSongLevel = -1;
    readonly WaitInstruction oneSecond = Wait.Seconds(1f);
    readonly WaitInstruction retryWait = Wait.Seconds(RetrySeconds);
    readonly WaitInstruction dataWaitTick = Wait.Seconds(DataWaitSeconds);

    /// <summary>A built-in level asked of the pool; its clip may come back at once or later.</summary>
    sealed class LocalRequest
    {
        public SongLevelData? data;
        public AudioClip? clip;
    }

    /// <summary>The level on screen still takes picks (its clip may play).</summary>
    public bool TakesPicks => !judged;

    /// <summary>The countdown of the level on screen is running.</summary>
    public bool InCountdown => countdown is { IsRunning: true };

    // The run's song pools and level flow, found once as the screen is made.
    SongPoolManager pool = null!;
    LocalSongPoolManager localPool = null!;
    LevelFlow flow = null!;

    protected override void Created()
    {
        pool = SongPoolManager.Instance;
        localPool = LocalSongPoolManager.Instance;
        flow = LevelFlow.Current;
        mask = Node.Child("Mask");
        TimeCutDown = Node.Get<Text>("TimeCutDown");
        Describe = Node.Get<Text>("Describe");
        Level = Node.Get<Text>("Level");
        TimeCutDownGroup = Node.Get<CanvasGroup>("TimeCutDownGroup");
        DiscGroup = Node.Get<CanvasGroup>("DiscGroup");
        Pointer = Node.Child("Pointer");
        PauseBtn = Node.Get<Button>("PauseBtn");
        PauseSprites = [Node.Child("PauseSprite0"), Node.Child("PauseSprite1")];
        EffHand = Node.Child("EffHand");
        disc = Node.FindDeep("Disc")?.GetComponent<Disc>();
        countRing = Node.FindDeep("CountRing")?.GetComponent<Image>();
        var list = new List<SoundItem>();
        for (int i = 0; Node.FindDeep("SoundItem" + i) is { } n; i++) list.Add(n.GetComponent<SoundItem>()!);
        items = list.ToArray();
        foreach (var item in items) item.Init(ChoseCallBack, () => TakesPicks);
        PointerStart = new Vector3(0, 0, 15);
        PointerEnd = new Vector3(0, 0, -15);
        SetNeedle(PointerStart);
        PauseBtn.OnClick.AddListener(PauseMusic);
    }

    public void Init()
    {
        AIAnswerManager.Instance?.Init();
        gameWinWindowData = new GameWinWindowData();
        audio.Volume = GameplayConstants.musicVolume;
    }

    protected override void OnDisable()
    {
        // Leaving the game screen ends the level's timed steps (the engine stops them with the
        // node) and its sound; the next open reloads the level.
        StopLevelSteps();
        source?.Stop();
        heldPaused = false;
    }

    static Shell.Main? MainInstance => Shell.Main.instance;
    static IdiomConfig Config => GameConfigHelper.GetConfig();

    // ---- loading ----

    public void LoadLevel(int level, bool isNew)
    {
        gameWinWindowData ??= new GameWinWindowData();
        StopLevelSteps();
        judged = false;
        heldPaused = false;
        // The old record comes off: nothing may restart it under the new level.
        audio.Clip = null;
        audioState = 0;
        ShowPauseSprite(1);
        SetNeedle(PointerStart);
        mask.SetActive(false);
        curLevel = level;
        if (isNew) SongTips = false;

        if (GameplayConstants.Release)
        {
            ReleaseLoadLevel(level, isNew);
            return;
        }

        // A level opened again after it was left mid-way starts with a clean answer state.
        Res();
        ShowDisc();
        Level.Content = string.Format(CultureInfo.InvariantCulture, LevelFormat, level);
        Describe.Content = AskText;
        if (localData is null || isNew)
        {
            var request = new LocalRequest();
            localRequest = request;
            localClip = null;
            request.data = localPool.GetLevelData(MainInstance?.currentSongType ?? 0, level, clip => OnLocalClip(request, clip));
            localData = request.data;
            if (request.clip is { } early) SongPlayHandler(early);
        }
        else if (localClip is not null) SongPlayHandler(localClip);

        string problem = "no level data";
        if (localData is null || !localData.IsUsable(items.Length, out problem))
        {
            Host?.Log.Error("Built-in level " + level + " cannot be played: " + problem);
            return;
        }
        ApplyLevelData(localData);
    }

    void OnLocalClip(LocalRequest request, AudioClip clip)
    {
        request.clip = clip;
        // Called back before GetLevelData returned: LoadLevel plays it.
        if (request.data is null) return;
        // A clip for a level that was left meanwhile is not played.
        if (request != localRequest) return;
        SongPlayHandler(clip);
    }

    void ApplyLevelData(SongLevelData data)
    {
        curAnswer = data.index;
        gameWinWindowData.songName = data.names[data.index];
        for (int i = 0; i < items.Length; i++) items[i].SetData(data.names[i], i);
    }

    void ReleaseLoadLevel(int level, bool isNew)
    {
        DataTrackingManager.Instance.trackEvent("Level", new Dictionary<string, object> { ["levelId"] = level });
        Res();
        StopSyncPlaySong();

        if (FailLevelData(level, isNew))
        {
            missingDataLevel = -1;
            ShowLevelData(level, curLevelData!);
        }
        else
        {
            // Reported once per level: a retry of the same missing level while it waits adds nothing.
            if (missingDataLevel != level)
            {
                missingDataLevel = level;
                Host?.Log.Error(LevelDataErrorLog);
                DataTrackingManager.Instance.trackEvent("curSongData_Error");
            }
            // The pool is asked for the level; the titles are put up as soon as they come.
            dataWait = StartStep(WaitForLevelData(level));
        }

        if (FailSong(level, isNew) && curSong?.levelClip is { } clip)
        {
            missingSongLevel = -1;
            SongPlayHandler(clip);
        }
        else
        {
            syncPlaySong = StartStep(SyncPlaySong());
            if (missingSongLevel != level)
            {
                missingSongLevel = level;
                DataTrackingManager.Instance.trackEvent("curSong_Error");
                Host?.Log.Warning(SongErrorLog);
            }
        }
        if (!ServerLevelReady(level)) standIn = StartStep(StandInWhenOverdue(level));
    }

    bool ServerLevelReady(int level) =>
        curLevelData?.passID == level && curSong is { levelClip: not null } song && song.passID == level;

    /// <summary>The player's level has waited too long for the song server (see <see cref="SongPoolManager.StandInDue"/>).</summary>
    public bool StandInDue(int level) =>
        GameplayConstants.Release && Host is { } host && SongPoolManager.Instance.StandInDue(level, host.Time.UnscaledTime);

    // The server keeps being asked in the background; the next level comes from it again when it can.
    IEnumerator StandInWhenOverdue(int level)
    {
        while (true)
        {
            if (curLevel != level || judged || ServerLevelReady(level)) yield break;
            if (StandInDue(level))
            {
                PlayBuiltInInstead(level);
                yield break;
            }
            yield return dataWaitTick;
        }
    }

    void PlayBuiltInInstead(int level)
    {
        StopDataWait();
        StopSyncPlaySong();
        Host?.Log.Info($"Level {level}: the song server has no playable level for it; a built-in level stands in");
        RedPacketTipsManager.Instance.ShowTips(StandInTip);
        var request = new LocalRequest();
        localRequest = request;
        localClip = null;
        request.data = LocalSongPoolManager.Instance.GetLevelData(MainInstance?.currentSongType ?? 0, level, clip => OnLocalClip(request, clip));
        localData = request.data;
        string problem = "no level data";
        if (localData is null || !localData.IsUsable(items.Length, out problem))
        {
            Host?.Log.Error("Built-in level " + level + " cannot stand in: " + problem);
            return;
        }
        missingDataLevel = -1;
        ShowDisc();
        Describe.Content = AskText;
        Level.Content = string.Format(CultureInfo.InvariantCulture, LevelFormat, level);
        ApplyLevelData(localData);
        if (request.clip is { } early) SongPlayHandler(early);
    }

    void ShowLevelData(int level, SongLevelData data)
    {
        ShowDisc();
        Describe.Content = AskText;
        Level.Content = string.Format(CultureInfo.InvariantCulture, LevelFormat, level);
        ApplyLevelData(data);
        var prefs = GameServices.Current?.Prefs;
        if (!GlobalRedPacketManager.isOldPacketPlayer() && prefs is not null && !prefs.HasKey(SongFirstKey))
        {
            prefs.SetInt(SongFirstKey, 1);
            ShowHandAt(data.index);
        }
    }

    /// <summary>Asks the pool for the level on screen until its titles arrive, then puts them up.</summary>
    IEnumerator WaitForLevelData(int level)
    {
        while (true)
        {
            yield return dataWaitTick;
            if (curLevel != level || judged) yield break;
            // The first clip of a run may have brought this level's titles with it (Preloading).
            bool taken = curLevelData?.passID == level;
            if (!taken && pool.HasLevelData(level)) taken = FailLevelData(level, false);
            if (!taken) continue;
            dataWait = null;
            TitlesArrived(level);
            yield break;
        }
    }

    void TitlesArrived(int level)
    {
        Host?.Log.Info($"Level {level}: its titles arrived; the level goes on");
        missingDataLevel = -1;
        ShowLevelData(level, curLevelData!);
        if (syncPlaySongStart && FailSong(level, false) && curSong?.levelClip is { } clip)
        {
            StopSyncPlaySong();
            SongPlayHandler(clip);
        }
    }

    void StopDataWait()
    {
        dataWait?.Stop();
        dataWait = null;
    }

    /// <summary>
    /// Takes the level's data; a record whose answer is not among its titles counts as missing.
    /// Data already taken for this very level (the first clip of a run brings its level's data,
    /// which may come while another level is still on screen) is the level's, not an old one.
    /// </summary>
    bool FailLevelData(int passID, bool isNew)
    {
        if (curLevelData is not null)
        {
            if (!isNew || curLevelData.passID == passID) return true;
            curLevelData = null;
        }
        if (!pool.HasLevelData()) return false;
        var data = pool.GetLevelData(passID);
        if (data is null) return false;
        if (!data.IsUsable(items.Length, out var problem))
        {
            Host?.Log.Warning("Song server level data dropped: " + problem);
            return false;
        }
        curLevelData = data;
        return true;
    }

    bool FailSong(int passID, bool isNew)
    {
        if (curSong is not null)
        {
            // Like the data: a clip already taken for this very level is kept, file and all.
            if (!isNew || curSong.passID == passID) return true;
            pool.Delete(curSong.songName);
            curSong = null;
        }
        if (!pool.HasSong()) return false;
        curSong = pool.GetSongData(passID);
        return curSong is not null;
    }

    public bool HasLevelData(int passID)
    {
        if (!GameplayConstants.Release) return true;
        if (curLevelData is not null && curLevelData.passID == passID) return true;
        return pool.HasLevelData(passID);
    }

    /// <summary>Whether the level's clip is at hand (always outside release mode, where clips are built in).</summary>
    public bool HasLevelClip(int passID) =>
        !GameplayConstants.Release
        || (curSong is { levelClip: not null } song && song.passID == passID)
        || SongPoolManager.Instance.HasClip(passID);

    public void Preloading(int passId)
    {
        if (MainInstance is not { } main) return;
        if (isPreloading && passId == main.reallevelId)
        {
            isPreloading = false;
            FailLevelData(passId, false);
            FailSong(passId, false);
        }
        if (curLevel != passId || judged) return;
        // The level may already be on screen, waiting for these very titles and clip: put them
        // up now rather than at the waiting steps' next look.
        if (dataWait is { IsRunning: true } && curLevelData?.passID == passId)
        {
            StopDataWait();
            TitlesArrived(passId);
        }
        if (!syncPlaySongStart) return;
        if (curSong is null && curLevelData?.passID == passId) curSong = pool.GetSongData(passId);
        if (curSong is { levelClip: { } clip } && curSong.passID == passId)
        {
            StopSyncPlaySong();
            SongPlayHandler(clip);
        }
    }

    IEnumerator SyncPlaySong()
    {
        syncPlaySongStart = true;
        try
        {
            while (true)
            {
                if (curSong is not null) pool.AgainLoadSong(curSong);
                yield return retryWait;
                // The first clip of a run may have been taken for this level meanwhile (Preloading).
                if (curSong is { levelClip: { } taken } && curSong.passID == curLevel)
                {
                    SongPlayHandler(taken);
                    yield break;
                }
                if (pool.HasSong() && pool.GetSongData(curLevel) is { } song)
                {
                    curSong = song;
                    if (song.levelClip is { } clip) SongPlayHandler(clip);
                    yield break;
                }
            }
        }
        finally { syncPlaySongStart = false; }
    }

    void StopSyncPlaySong()
    {
        syncPlaySong?.Stop();
        syncPlaySong = null;
        syncPlaySongStart = false;
    }

    // ---- the record ----

    void SongPlayHandler(AudioClip clip)
    {
        localClip = clip;
        audio.Clip = clip;
        audio.Loop = true;
        needle?.Stop();
        needle = StartStep(DropNeedle());
    }

    /// <summary>Drops the needle onto the record, then starts the clip once it lands.</summary>
    IEnumerator DropNeedle()
    {
        SetNeedle(PointerStart);
        yield return TurnNeedle(PointerEnd).WaitForCompletion();
        // A pick may have settled the level while the needle was coming down; a clip held by the
        // focus rules starts when they let go.
        if (judged || audioState == 1 || heldPaused) yield break;
        audio.Play();
        BarVisulization.Instance?.SetAudioAudioSource(audio);
        GameplayConstants.AVAudioSession(!AdManager.Instance.IsFullScreenAdShowing);
    }

    IEnumerator LiftAndResume()
    {
        SetNeedle(PointerStart);
        yield return TurnNeedle(PointerEnd).WaitForCompletion();
        if (judged || audioState == 1) yield break;
        if (audio.IsPaused) audio.UnPause();
        else if (audio.Clip is not null && !audio.IsPlaying) audio.Play();
        // The home tune had the bars while the player was on the main screen.
        BarVisulization.Instance?.SetAudioAudioSource(audio);
    }

    Tween TurnNeedle(Vector3 to)
    {
        Pointer.KillTweens();
        return Pointer.RotateTo(-to.Z, NeedleSeconds).SetEase(Ease.InOutSine);
    }

    // The screen turns clockwise; the needle's rotations are given counter-clockwise.
    void SetNeedle(Vector3 rotation)
    {
        Pointer.KillTweens();
        Pointer.Rotation = -rotation.Z;
    }

    public void PauseMusic()
    {
        if (audioState == 0)
        {
            needle?.Stop();
            SetNeedle(PointerEnd);
            TurnNeedle(PointerStart);
            audio.Pause();
            ShowPauseSprite(0);
            audioState = 1;
        }
        else
        {
            ShowPauseSprite(1);
            audioState = 0;
            needle?.Stop();
            needle = StartStep(LiftAndResume());
        }
    }

    void ShowPauseSprite(int k)
    {
        for (int i = 0; i < PauseSprites.Length; i++) PauseSprites[i].SetActive(i == k);
    }

    public void SetVolume(bool soundOn)
    {
        if (audioState == 1 || source is null) return;
        if (soundOn)
        {
            // Only a clip the sound rules held comes back; one the level flow stopped stays off.
            if (heldPaused) Resume();
            heldPaused = false;
            audio.Volume = GameplayConstants.musicVolume;
        }
        else audio.Volume = GameplayConstants.backVolume;
    }

    public void SetPause(bool paused)
    {
        if (audioState == 1 || source is null) return;
        if (paused)
        {
            heldPaused = true;
            if (audio.IsPlaying) audio.Pause();
            return;
        }
        if (heldPaused) Resume();
        heldPaused = false;
    }

    /// <summary>Lets a held clip go on: the paused one resumes, one whose needle landed meanwhile starts.</summary>
    void Resume()
    {
        if (judged) return;
        if (audio.IsPaused) audio.UnPause();
        else if (audio.Clip is not null && !audio.IsPlaying && needle is not { IsRunning: true })
        {
            audio.Play();
            BarVisulization.Instance?.SetAudioAudioSource(audio);
        }
    }

    // ---- picks and the countdown ----

    public void ChoseCallBack(int id)
    {
        if (id == curIndex || judged) return;
        try { RedEnvelopeManager.Instance?.CheckRedPacket(null, null); }
        catch (Exception e)
        {
            Host?.Log.Warning("Red envelope check failed on a pick: " + e.Message);
            RedPacketTipsManager.Instance.ShowTips(RetryLaterTip);
        }
        if (!GlobalRedPacketManager.isOldPacketPlayer() && EffHand.ActiveSelf) EffHand.SetActive(false);
        GameplayConstants.AVAudioSession(true);
        foreach (var item in items)
            if (item.id != id) item.RestSelect();

        if (curIndex == -1)
        {
            DataTrackingManager.Instance.trackEvent("Chose", new Dictionary<string, object> { ["answerId"] = id });
            bool rivals = GlobalRedPacketManager.isOldPacketPlayer() ? Config.isOpenAI : Config.isOpenNewAI;
            curIndex = id;
            if (rivals) countdown = StartStep(Countdown());
            else GameOverHandler(id);
            return;
        }
        curIndex = id;
    }

    IEnumerator Countdown()
    {
        isSettlement = true;
        mask.SetActive(true);
        ShowCountdown();
        Describe.Content = CountdownText;
        TimeCutDown.Content = "3";
        if (countRing is not null)
        {
            countRing.Node.KillTweens();
            countRing.FillAmount = 1f;
            countRing.FillTo(0f, 3f).SetEase(Ease.Linear);
        }
        AIAnswerManager.Instance?.CreatAnswer(curAnswer);
        GameplayConstants.AVAudioSession(true);
        yield return oneSecond;
        AIAnswerManager.Instance?.ChangeAnswer();
        TimeCutDown.Content = "2";
        yield return oneSecond;
        TimeCutDown.Content = "1";
        yield return oneSecond;
        GameOverHandler(curIndex);
    }

    void GameOverHandler(int id)
    {
        judged = true;
        heldPaused = false;
        audio.Stop();
        needle?.Stop();
        // The record comes back, needle lifted, while the result is shown.
        ShowDisc();
        TurnNeedle(PointerStart);
        var parameters = new Dictionary<string, object> { ["LevelId"] = MainInstance?.reallevelId ?? curLevel };
        bool isRelease = GameplayConstants.Release;
        bool isOld = GlobalRedPacketManager.isOldPacketPlayer();
        if (id == curAnswer)
        {
            DataTrackingManager.Instance.trackEvent("SongLevel_Win", parameters);
            presentation = StartStep(WinPresentation(id, isRelease, isOld));
        }
        else
        {
            DataTrackingManager.Instance.trackEvent("SongLevel_Fail", parameters);
            presentation = StartStep(FailPresentation(id, isRelease, isOld));
        }
    }

    IEnumerator WinPresentation(int picked, bool isRelease, bool isOld)
    {
        SoundManager.PlaySound("ture");
        Describe.Content = RightText;
        if (!isOld && isRelease)
        {
            yield return Wait.Seconds(0.5f);
            SwitchWinSettlement(isOld);
            yield break;
        }
        yield return Wait.Seconds(0.3f);
        foreach (var item in items)
            if (item.id != picked) item.Fail();
        yield return Wait.Seconds(1.5f);
        if (isRelease) SwitchWinSettlement(isOld);
        else SyncShowSuccessHandler();
    }

    void SwitchWinSettlement(bool isOld)
    {
        if (isOld || GlobalRedPacketManager.Instance is null)
        {
            if (RedEnvelopeManager.Instance?.CheckRedPacketNew(SyncShowSuccessHandler) != true) SyncShowSuccessHandler();
            return;
        }
        // The cash reward settles this win without the win window, which counts wins otherwise;
        // the fallback window, if it still comes, finds the level counted already.
        Settle.WinStatistics.Record(gameWinWindowData.songName, MainInstance?.reallevelId ?? curLevel);
        GlobalRedPacketManager.Instance.SendGamePass(CGBase.UserMaxLevel);
        flow.AwaitWinSettlement();
        SyncGamePass?.Stop();
        SyncGamePass = StartStep(GamePassFallback());
    }

    IEnumerator GamePassFallback()
    {
        yield return Wait.Seconds(Config.SyncGamePase);
        if (!flow.SettleWin()) yield break;
        SyncShowSuccessHandler();
    }

    public void StopSyncGamePass()
    {
        SyncGamePass?.Stop();
        SyncGamePass = null;
    }

    void SyncShowSuccessHandler()
    {
        UIManager.Instance?.ShowWindow(WindowType.GameWinWindow, gameWinWindowData);
        Res();
    }

    IEnumerator FailPresentation(int picked, bool isRelease, bool isOld)
    {
        SoundManager.PlaySound("false");
        // The player learns which title it was.
        if (curAnswer >= 0 && curAnswer < items.Length) items[curAnswer].MarkRight();
        if (isOld || !isRelease)
        {
            yield return Wait.Seconds(0.3f);
            if (picked >= 0 && picked < items.Length) items[picked].Fail();
            Describe.Content = WrongText;
            RemoveLife();
            yield return oneSecond;
        }
        else
        {
            Describe.Content = WrongText;
            RemoveLife();
            yield return Wait.Seconds(0.5f);
        }
        SwitchFailSettlement();
    }

    void RemoveLife()
    {
        if (MainInstance?.livesSystem is { } lives) lives.RemoveLife();
        else Host?.Log.Warning("No lives store: the wrong answer costs no life");
    }

    void SwitchFailSettlement()
    {
        var config = Config;
        if ((config.isOpenAI || config.isOpenNewAI) && RedEnvelopeManager.Instance?.CheckRedPacketNew(SyncShowFailHandler) == true) return;
        SyncShowFailHandler();
    }

    void SyncShowFailHandler()
    {
        Res();
        if (GlobalRedPacketManager.isOldPacketPlayer() && Config.isOpenAI)
        {
            MainInstance?.NextLevel();
            OpenNextLevel();
            return;
        }
        UIManager.Instance?.ShowWindow(WindowType.GameFailWindow);
    }

    public void NextError()
    {
        if (ScenesManager.CanEnterGame() || !GameplayConstants.Release)
        {
            OpenNextLevel();
            return;
        }
        UIManager.Instance?.ShowWindow(WindowType.TipsWindow, new TipsWindowData((int)TipsType.NextError, NextErrorText, ""));
    }

    void OpenNextLevel()
    {
        if (PictureScene.Instance is { } screen) screen.StartFillingGame(true);
        else LoadLevel(MainInstance?.reallevelId ?? curLevel + 1, true);
    }

    // ---- the hint ----

    public bool Tips()
    {
        // Nothing to hint once the level is judged, or while it has no usable answers.
        if (isSettlement || judged || items.Length == 0 || items[0].id == -1) return false;
        if (SongTips)
        {
            RedPacketTipsManager.Instance.ShowTips(HintUsedTip);
            return false;
        }
        int wrong0 = -1, wrong1 = -1;
        for (int i = 0; i < items.Length; i++)
        {
            if (i == curAnswer) continue;
            if (wrong0 < 0) wrong0 = i;
            else if (wrong1 < 0) wrong1 = i;
        }
        if (wrong0 < 0) return false;
        SongTips = true;
        int r = Host!.Random.Next(2);
        int excluded = r == 1 && wrong1 >= 0 ? wrong1 : wrong0;
        items[excluded].SetExclude();
        return true;
    }

    // ---- resets ----

    public void Res()
    {
        isSettlement = false;
        mask.SetActive(false);
        AIAnswerManager.Instance?.AnswerEnd();
        foreach (var item in items) item.Rest();
        curIndex = -1;
    }

    void StopLevelSteps()
    {
        needle?.Stop();
        countdown?.Stop();
        presentation?.Stop();
        StopDataWait();
        StopSyncGamePass();
        StopSyncPlaySong();
        standIn?.Stop();
        needle = countdown = presentation = standIn = null;
    }

    void ShowDisc()
    {
        DiscGroup.Alpha = 1f;
        TimeCutDownGroup.Alpha = 0f;
    }

    void ShowCountdown()
    {
        DiscGroup.Alpha = 0f;
        TimeCutDownGroup.Alpha = 1f;
    }

    void ShowHandAt(int answer)
    {
        if (answer < 0 || answer >= items.Length) return;
        var button = items[answer].Node;
        EffHand.Position = button.Position + new Vector2(LevelTheme.AnswerWidth / 2 - 60, 20);
        EffHand.SetActive(true);
        EffHand.SetAsLastSibling();
        EffHand.KillTweens();
        EffHand.Scale = Vector2.One;
        EffHand.ScaleTo(1.15f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
