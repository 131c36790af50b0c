namespace SongGuess.ClipSynth;

/// <summary>Published constants of the MPEG-1 audio Layer II format.</summary>
internal static class MpegTables
{
    /// <summary>
    /// First half (taps 0..256) of the 512-tap analysis window, in units of 2^-21.
    /// Tap 512 - i mirrors tap i, negated except where i is a multiple of 64.
    /// </summary>
    private static readonly int[] HalfWindow =
    [
        0, -1, -1, -1, -1, -1, -1, -2, -2, -2, -2, -3, -3, -4, -4, -5,
        -5, -6, -7, -7, -8, -9, -10, -11, -13, -14, -16, -17, -19, -21, -24, -26,
        -29, -31, -35, -38, -41, -45, -49, -53, -58, -63, -68, -73, -79, -85, -91, -97,
        -104, -111, -117, -125, -132, -139, -147, -154, -161, -169, -176, -183, -190, -196, -202, -208,
        213, 218, 222, 225, 227, 228, 228, 227, 224, 221, 215, 208, 200, 189, 177, 163,
        146, 127, 106, 83, 57, 29, -2, -36, -72, -111, -153, -197, -244, -294, -347, -401,
        -459, -519, -581, -645, -711, -779, -848, -919, -991, -1064, -1137, -1210, -1283, -1356, -1428, -1498,
        -1567, -1634, -1698, -1759, -1817, -1870, -1919, -1962, -2001, -2032, -2057, -2075, -2085, -2087, -2080, -2063,
        2037, 2000, 1952, 1893, 1822, 1739, 1644, 1535, 1414, 1280, 1131, 970, 794, 605, 402, 185,
        -45, -288, -545, -814, -1095, -1388, -1692, -2006, -2330, -2663, -3004, -3351, -3705, -4063, -4425, -4788,
        -5153, -5517, -5879, -6237, -6589, -6935, -7271, -7597, -7910, -8209, -8491, -8755, -8998, -9219, -9416, -9585,
        -9727, -9838, -9916, -9959, -9966, -9935, -9863, -9750, -9592, -9389, -9139, -8840, -8492, -8092, -7640, -7134,
        6574, 5959, 5288, 4561, 3776, 2935, 2037, 1082, 70, -998, -2122, -3300, -4533, -5818, -7154, -8540,
        -9975, -11455, -12980, -14548, -16155, -17799, -19478, -21189, -22929, -24694, -26482, -28289, -30112, -31947, -33791, -35640,
        -37489, -39336, -41176, -43006, -44821, -46617, -48390, -50137, -51853, -53534, -55178, -56778, -58333, -59838, -61289, -62684,
        -64019, -65290, -66494, -67629, -68692, -69679, -70590, -71420, -72169, -72835, -73415, -73908, -74313, -74630, -74856, -74992,
        75038,
    ];

    public static readonly float[] AnalysisWindow = BuildWindow();

    private static float[] BuildWindow()
    {
        var w = new float[512];
        for (int i = 0; i <= 256; i++)
            w[i] = HalfWindow[i] / 2097152f;
        for (int i = 257; i < 512; i++)
        {
            int m = 512 - i;
            w[i] = m % 64 == 0 ? w[m] : -w[m];
        }
        return w;
    }

    /// <summary>Layer II bitrates in kbit/s by bitrate index (0 = free format, unused here).</summary>
    public static readonly int[] Bitrates = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];

    /// <summary>Scale factor i is 2^(1 - i/3); index 63 is reserved.</summary>
    public static readonly float[] ScaleFactors = BuildScaleFactors();

    private static float[] BuildScaleFactors()
    {
        var s = new float[63];
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)Math.Pow(2.0, 1.0 - i / 3.0);
        return s;
    }

    /// <summary>Quantizer step counts; 3, 5 and 9 steps code three samples in one grouped word.</summary>
    public static readonly int[] Levels = [0, 3, 5, 7, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383, 32767, 65535];

    /// <summary>Signal-to-noise ratio in dB of a full-scale sine through each quantizer of <see cref="Levels"/>.</summary>
    public static readonly float[] QuantizerSnrDb =
        [0f, 7.00f, 11.00f, 16.00f, 20.84f, 25.28f, 31.59f, 37.75f, 43.84f, 49.89f, 55.93f, 61.96f, 67.98f, 74.01f, 80.03f, 86.05f, 92.01f, 98.01f];

    public static bool IsGrouped(int levels) => levels is 3 or 5 or 9;

    /// <summary>Bits of one grouped word (three samples) or of one plain sample.</summary>
    public static int CodeBits(int levels) => levels switch
    {
        3 => 5,
        5 => 7,
        9 => 10,
        _ => BitsFor(levels),
    };

    private static int BitsFor(int levels)
    {
        int b = 0;
        while ((1 << b) - 1 < levels) b++;
        return b;
    }

    // Allowed step counts per allocation code for the four kinds of subband rows in the
    // 27- and 30-subband allocation tables (high sample rates, 56 kbit/s per channel and up).
    private static readonly int[] RowLow = [0, 3, 7, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383, 32767, 65535];
    private static readonly int[] RowMidLow = [0, 3, 5, 7, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 65535];
    private static readonly int[] RowMid = [0, 3, 5, 7, 9, 15, 31, 65535];
    private static readonly int[] RowHigh = [0, 3, 5, 65535];

    /// <summary>Allowed step counts per subband; the allocation field has log2(row length) bits.</summary>
    public static int[][] AllocationTable(int subbandLimit)
    {
        var rows = new int[subbandLimit][];
        for (int sb = 0; sb < subbandLimit; sb++)
            rows[sb] = sb < 3 ? RowLow : sb < 11 ? RowMidLow : sb < 23 ? RowMid : RowHigh;
        return rows;
    }
}
