// The song server's records. Field names are the wire names; the request path comes from the
// reply's class name (GCData_Song_Guess_List → /song/guess/list).
global using SongGuess.Game.GameNet;

namespace SongGuess.Game.GameNet;

/// <summary>Base of every song-server request.</summary>
public class CGData;

/// <summary>Base of every song-server reply.</summary>
public class GCData;

public sealed class CGData_Song_Get_User : CGData
{
    public string device = "";
    public string deviceidfa = "";
    public string appversion = "";
    public string deviceudid = "";
    public string gamePackage = "";
    public string realGamePackage = "";
}

public sealed class GCData_Song_Get_User : GCData
{
    public int userID;
    public int currentSongType;
}

public sealed class CGData_Song_Guess_List : CGData
{
    public long userID;
    public int passID;
    public int type;
}

public sealed class GCData_Song_Guess_List : GCData
{
    public int passID;
    public int index;
    public string[] names = [];
    public string url = "";
    public string localUrl = "";
    public int type;
}

public sealed class CGData_Song_Change_Type : CGData
{
    public long userID;
    public int type;
}

public sealed class GCData_Song_Change_Type : GCData
{
    public bool result;
    public int currentSongType;
}

public sealed class CGData_Rank : CGData
{
    public long userID;
    /// <summary>1 overall, 2 weekly.</summary>
    public int rankType;
}

public sealed class GCData_Rank : GCData
{
    /// <summary>The player's own place; carried, not shown.</summary>
    public int selfRank;
    public RankEntity[] rankList = [];
}

public sealed class RankEntity
{
    public string nickname = "";
    /// <summary>Decimal index of a built-in head picture.</summary>
    public string icon = "";
    /// <summary>The value shown: the player's level.</summary>
    public double param;
    public int rankType;
}

/// <summary>Tells the server a level was passed; the server sends no record back.</summary>
public sealed class CGData_Rank_Game_Pass : CGData
{
    public int passedID;
}

public sealed class CGData_Turntable_Trigger_v2 : CGData;

public sealed class GCData_Turntable_Trigger_v2 : GCData
{
    /// <summary>1-based wheel sector won.</summary>
    public int areaID;
    public int surplusTurntableNum;
    public double sumCash;
}
