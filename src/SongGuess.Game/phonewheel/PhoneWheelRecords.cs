// The phone-prize wheel server's records. Field names are the wire names; the path comes from the
// reply's class name (PhoneWheelGCData_Draw_Info_List → /draw/info/list).
namespace SongGuess.Game.PhoneWheel;

public class PhoneWheelCGData
{
    public long userID;
}

public class PhoneWheelGCData;

public sealed class PhoneWheelCGData_Draw_Info_List : PhoneWheelCGData
{
    /// <summary>0 simplified Chinese, 1 English.</summary>
    public int language;
    public string userType = "";
}

public sealed class PhoneWheelCGData_Draw_Trigger : PhoneWheelCGData
{
    /// <summary>1 the free draw, 0 a draw paid by a chance.</summary>
    public int type;
    public string userType = "";
}

public sealed class PhoneWheelCGData_Draw_Sign : PhoneWheelCGData
{
    public string userType = "";
}

public sealed class PhoneWheelCGData_Task_Receive : PhoneWheelCGData
{
    public int taskID;
}

public sealed class PhoneWheelCGData_Draw_Update_Task : PhoneWheelCGData
{
    public int taskID;
    public int finishNum;
}

/// <summary>The claim form; the answer is a sentence for the player.</summary>
public sealed class PhoneWheelCGData_Exchange : PhoneWheelCGData
{
    public string address = "";
    public string phone = "";
    public string name = "";
}

/// <summary>Never sent.</summary>
public sealed class PhoneWheelCGData_Turntable_Trigger : PhoneWheelCGData;

/// <summary>Never sent.</summary>
public sealed class PhoneWheelCGData_Notice : PhoneWheelCGData;

public sealed class DrawTemplate
{
    /// <summary>0: a slot without a phone fragment.</summary>
    public double bonusNum;
    public string desc = "";
    public string icon = "";
    public int id;
}

public sealed class DrawTaskTemplate
{
    public string desc = "";
    public int goalNum;
    public string icon = "";
    public int rewardType;
    public int rewardNum;
    public int taskID;
    public int finishNum;
    /// <summary>0 in progress, 1 can be claimed, 2 claimed.</summary>
    public int state;
}

public sealed class SignTemplate
{
    public int id;
    public int rewardNum;
    public string sheetName = "";
    public int shortID;
}

public sealed class PhoneWheelGCData_Draw_Info_List : PhoneWheelGCData
{
    public int totalRewardNum;
    public int surplusDrawNum;
    public int rewardNum;
    public int totalSignCount;
    public int freeDrawNum;
    public bool isSign;
    public string tip = "";
    public string phoneModel = "";
    public DrawTemplate[] drawTemplate = [];
    public DrawTaskTemplate[] taskTemplate = [];
    public SignTemplate[] signTemplate = [];
}

public sealed class PhoneWheelGCData_Draw_Trigger : PhoneWheelGCData
{
    public int freeDrawNum;
    public int surplusDrawNum;
    public int surplusAdNum;
    public int rewardNum;
    public int areaID;
}

public sealed class PhoneWheelGCData_Draw_Sign : PhoneWheelGCData
{
    public int totalSignCount;
    public bool isSign;
    public int rewardNum;
}

public sealed class PhoneWheelGCData_Task_Receive : PhoneWheelGCData
{
    public bool result;
    public int freeDrawNum;
    public int surplusDrawNum;
    public int rewardNum;
    public string tip = "";
    public int taskID;
}

public sealed class PhoneWheelGCData_Draw_Update_Task : PhoneWheelGCData
{
    public string desc = "";
    public int goalNum;
    public int rewardType;
    public int rewardNum;
    public int taskID;
    public int finishNum;
    public int state;
}

/// <summary>The claim form's answer: what the server says to the player.</summary>
public sealed class PhoneWheelGCData_Exchange : PhoneWheelGCData
{
    public string tip = "";
}
