using System.Numerics;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.Core;

/// <summary>What a graphic needs while it draws: the renderer, its world transform and inherited opacity.</summary>
public sealed class DrawContext
{
    readonly GameHost host;

    internal DrawContext(GameHost host) => this.host = host;

    public IRenderer Renderer { get; private set; } = null!;
    public ITextMetrics Metrics => host.TextMetrics;
    public Matrix3x2 World { get; private set; }
    /// <summary>Opacity from the canvas groups above, times the node's own.</summary>
    public float Opacity { get; private set; } = 1f;
    public Node Node { get; private set; } = null!;

    internal void Begin(IRenderer renderer) => Renderer = renderer;

    internal void DrawNode(Node node, Matrix3x2 parentWorld, float opacity)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var world = node.LocalMatrix * parentWorld;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IOpacity o && comps[i].Enabled) opacity *= o.Alpha;
        if (opacity <= 0.002f) return;

        // The transform is set only for components that draw: most nodes are bare containers.
        int clips = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c.Draws)
            {
                Node = node; World = world; Opacity = opacity;
                Renderer.SetTransform(world);
                c.Draw(this);
            }
            if (c is IClipsChildren)
            {
                Renderer.PushClip(node.WorldBoundsFrom(world));
                clips++;
            }
        }
        var children = node.Children;
        for (int i = FirstUncovered(children, world, opacity); i < children.Count; i++) DrawNode(children[i], world, opacity);
        for (int i = 0; i < clips; i++) Renderer.PopClip();
    }

    // A screen opened over another (the level over the home screen) starts with an opaque
    // full-screen background: the siblings before it cannot show, so they are not drawn at all.
    static int FirstUncovered(IReadOnlyList<Node> children, in Matrix3x2 parentWorld, float opacity)
    {
        if (opacity < 1f) return 0;
        for (int i = children.Count - 1; i > 0; i--)
            if (CoversScreen(children[i], parentWorld, depth: 0)) return i;
        return 0;
    }

    /// <summary>Whether the subtree paints the whole design area opaquely somewhere along its first-drawn branch.</summary>
    static bool CoversScreen(Node node, in Matrix3x2 parentWorld, int depth)
    {
        if (depth > 4 || !node.ActiveSelf || node.IsDestroyed) return false;
        var world = node.LocalMatrix * parentWorld;
        var comps = node.Components;
        bool clipsChildren = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is IOpacity o && o.Alpha < 1f) return false;
            if (c is IClipsChildren) clipsChildren = true;
        }
        // Turned or skewed, its rectangle is no longer the bounds it covers.
        if (world.M12 == 0 && world.M21 == 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Enabled && c.PaintsOpaqueRect && Contains(node.WorldBoundsFrom(world), Design.Width, Design.Height)) return true;
            }
        }
        if (clipsChildren) return false;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            // A screen's background is its first child; looking no further keeps the walk cheap.
            return CoversScreen(child, world, depth + 1);
        }
        return false;
    }

    static bool Contains(RectF r, float width, float height) => r.X <= 0 && r.Y <= 0 && r.Right >= width && r.Bottom >= height;
}

/// <summary>A component that scales the opacity of its node and everything under it.</summary>
public interface IOpacity
{
    float Alpha { get; }
}
