namespace SongGuess.Engine.Raylib.Fonts;

/// <summary>One face ready for raylib: a standalone font file in memory and its parsed tables.</summary>
public sealed class LoadedFont
{
    public LoadedFont(string path, int faceIndex, byte[] sfnt, string origin)
    {
        Path = path;
        FaceIndex = faceIndex;
        Data = sfnt;
        Face = OpenTypeFace.Parse(sfnt);
        Origin = origin;
    }

    public string Path { get; }
    public int FaceIndex { get; }
    /// <summary>The face as a plain font file (collections already cut down to this face).</summary>
    public byte[] Data { get; }
    public OpenTypeFace Face { get; }
    /// <summary>Where the file came from: "setting", "SONGGUESS_FONT", "fontconfig" or "system path".</summary>
    public string Origin { get; }
    public string Family => Face.FamilyName.Length > 0 ? Face.FamilyName : System.IO.Path.GetFileNameWithoutExtension(Path);

    public override string ToString() => $"{Family} ({Path}, face {FaceIndex}, from {Origin})";

    /// <summary>Reads a font file and cuts a collection down to the wanted face.</summary>
    public static LoadedFont FromFile(string path, int faceIndex, string origin)
    {
        var bytes = File.ReadAllBytes(path);
        return new LoadedFont(path, faceIndex, OpenTypeFace.ExtractFace(bytes, faceIndex), origin);
    }
}
