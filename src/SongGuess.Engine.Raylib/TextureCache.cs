using Raylib_cs;
using SongGuess.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Engine.Raylib;

/// <summary>
/// GPU copies of our own pixel buffers. A buffer is uploaded when first drawn and again when its
/// version changes; a texture nobody drew for a while, or whose buffer was collected, is freed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is freed (about ten seconds at 60 fps).</summary>
    public const int IdleFrames = 600;

    readonly Dictionary<int, Entry> entries = new();
    readonly List<int> doomed = new();

    sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastFrame;
        public required WeakReference<TextureData> Source;
    }

    public int Count => entries.Count;

    public unsafe Texture2D Get(TextureData data, long frame)
    {
        if (entries.TryGetValue(data.Id, out var e))
        {
            e.LastFrame = frame;
            if (e.Version != data.Version)
            {
                fixed (byte* p = data.Pixels) RL.UpdateTexture(e.Texture, p);
                e.Version = data.Version;
            }
            return e.Texture;
        }

        Texture2D tex;
        fixed (byte* p = data.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, data.Width, data.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Texture2D { Id = id, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        entries[data.Id] = new Entry { Texture = tex, Version = data.Version, LastFrame = frame, Source = new WeakReference<TextureData>(data) };
        return tex;
    }

    /// <summary>Frees textures that went undrawn for <see cref="IdleFrames"/> or whose buffer is gone.</summary>
    public void Sweep(long frame)
    {
        doomed.Clear();
        foreach (var (id, e) in entries)
            if (frame - e.LastFrame > IdleFrames || !e.Source.TryGetTarget(out _)) doomed.Add(id);
        foreach (int id in doomed)
        {
            RL.UnloadTexture(entries[id].Texture);
            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) RL.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
