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
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], world, opacity);
        for (int i = 0; i < clips; i++) Renderer.PopClip();
    }
}

/// <summary>A component that scales the opacity of its node and everything under it.</summary>
public interface IOpacity
{
    float Alpha { get; }
}
