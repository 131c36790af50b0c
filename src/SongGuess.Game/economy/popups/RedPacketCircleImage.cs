using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Economy;

/// <summary>The geometry a mesh modifier writes: vertices with colour and texture coordinate, and triangles.</summary>
public sealed class VertexHelper
{
    public readonly List<Vector2> positions = new();
    public readonly List<Color> colors = new();
    public readonly List<Vector2> uvs = new();
    /// <summary>Three vertex indices per triangle.</summary>
    public readonly List<int> indices = new();

    public int currentVertCount => positions.Count;
    public int currentIndexCount => indices.Count;
    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv)
    {
        positions.Add(position);
        colors.Add(color);
        uvs.Add(uv);
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}

/// <summary>
/// Draws the image on its node as a disc, a clockwise pie slice from 3 o'clock, or (with
/// <see cref="IsTopRect"/>) an envelope flap: a lower half-disc under a square reaching the top
/// corners. The geometry is a triangle fan around the centre, rebuilt only when its inputs change.
/// Coordinates are y-up around the rectangle's centre, as mesh coordinates are.
/// </summary>
public sealed class RedPacketCircleImage : Graphic
{
    public float fillPercent = 1f;
    public int segements = 30;
    public bool IsTopRect;
    public Image? image;

    public float uvCenterX, uvCenterY, uvScaleX, uvScaleY, vertexCenterX, vertexCenterY;

    readonly VertexHelper mesh = new();
    Vector2[] drawPoints = new Vector2[40];
    Vector2[] drawUvs = new Vector2[40];
    (float fill, int segs, bool top, Vector2 size, Vector2 pivot, Color color, TextureData? sprite) built;
    bool hasBuilt;

    public VertexHelper Mesh => mesh;

    protected override void Awake()
    {
        image = Node.GetComponent<Image>();
        // This component draws the image's picture in the image's place.
        if (image is not null) image.Enabled = false;
        RaycastTarget = false;
    }

    public void SetVerticesDirty() => hasBuilt = false;

    public void ModifyMesh(VertexHelper vh)
    {
        vh.Clear();
        int n = IsTopRect ? segements / 2 + 1 : (int)MathF.Floor(fillPercent * segements);
        var size = Node.Size;
        float w = size.X, h = size.Y;
        var pivot = Node.Pivot;
        vertexCenterX = w * (0.5f - pivot.X);
        vertexCenterY = h * (0.5f - pivot.Y);

        var sprite = image?.Sprite;
        float left = 0, bottom = 0, right = 0, top = 0;
        if (sprite is not null)
        {
            var src = image!.SpriteRect ?? new RectF(0, 0, sprite.Width, sprite.Height);
            left = src.X / sprite.Width;
            right = src.Right / sprite.Width;
            // Texture rows run top down; mesh v runs bottom up.
            bottom = 1f - src.Bottom / sprite.Height;
            top = 1f - src.Y / sprite.Height;
        }
        uvCenterX = (left + right) / 2;
        uvCenterY = (bottom + top) / 2;
        uvScaleX = w > 0 ? (right - left) / w : 0;
        uvScaleY = h > 0 ? (top - bottom) / h : 0;

        AddVertex(vh, 0, 0);
        float r = w / 2;
        float a = 0, step = 2 * MathF.PI / Math.Max(1, segements);
        for (int i = 0; i < n; i++)
        {
            AddVertex(vh, r * MathF.Cos(a), r * MathF.Sin(a));
            a -= step;
        }
        if (IsTopRect)
        {
            AddVertex(vh, -r, r);
            AddVertex(vh, r, r);
            n += 2;
        }
        for (int k = 1; k < n; k++) vh.AddTriangle(k + 1, 0, k);
        if (fillPercent == 1f || IsTopRect) vh.AddTriangle(1, 0, n);
    }

    public void AddVertex(VertexHelper vh, float x, float y)
    {
        var color = image?.Color ?? Color;
        vh.AddVert(new Vector2(vertexCenterX + x, vertexCenterY + y), color,
            new Vector2(uvCenterX + uvScaleX * x, uvCenterY + uvScaleY * y));
    }

    void EnsureBuilt()
    {
        var key = (fillPercent, segements, IsTopRect, Node.Size, Node.Pivot, image?.Color ?? Color, image?.Sprite);
        if (hasBuilt && key == built) return;
        ModifyMesh(mesh);
        built = key;
        hasBuilt = true;
    }

    protected override void Draw(DrawContext ctx)
    {
        if (Node.Size.X <= 0) return;
        EnsureBuilt();
        int count = mesh.currentVertCount;
        if (count < 3) return;
        if (drawPoints.Length < count)
        {
            drawPoints = new Vector2[count];
            drawUvs = new Vector2[count];
        }
        // Mesh space is y-up around the rectangle's centre; the node's local space is y-down around its pivot.
        var rect = Node.LocalRect;
        var centre = rect.Center;
        for (int i = 0; i < count; i++)
        {
            var p = mesh.positions[i];
            drawPoints[i] = new Vector2(centre.X + p.X - vertexCenterX, centre.Y - (p.Y - vertexCenterY));
            var uv = mesh.uvs[i];
            drawUvs[i] = new Vector2(uv.X, 1f - uv.Y);
        }
        var color = mesh.colors[0].WithAlpha(ctx.Opacity);
        // The fan's triangles all share the centre, so the outline drawn as one fan is the same shape.
        int drawn = mesh.TriangleCount == count - 1 ? count + 1 : count;
        if (drawn > count)
        {
            if (drawPoints.Length < drawn)
            {
                Array.Resize(ref drawPoints, drawn);
                Array.Resize(ref drawUvs, drawn);
            }
            drawPoints[count] = drawPoints[1];
            drawUvs[count] = drawUvs[1];
        }
        if (image?.Sprite is { } sprite) ctx.Renderer.DrawTexturePolygon(sprite, drawPoints.AsSpan(0, drawn), drawUvs.AsSpan(0, drawn), color);
        else ctx.Renderer.FillPolygon(drawPoints.AsSpan(0, drawn), color);
    }
}
