using SongGuess.Engine.Core;
using SongGuess.Engine.UI;

namespace SongGuess.Game.UIFramework;

/// <summary>One priority layer under the UI root; its children are windows in drawing order.</summary>
public sealed class UILayer : Component
{
    public int Value { get; internal set; }
    protected override bool WantsUpdate => false;
}

/// <summary>
/// The root of the framework's windows. Windows live in one container node per priority value,
/// the containers in rising value; inside a container windows rise with their open order.
/// </summary>
public sealed class UIRoot : Component
{
    public const string TemplateName = "UIRoot";

    public UICanvas? Canvas { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        Canvas = Node.GetComponent<UICanvas>() ?? Node.AddComponent(new UICanvas());
        Canvas.WorldCamera ??= UICamera.Main(Host);
    }

    /// <summary>Registers the default root template unless the game brought its own.</summary>
    [Template(TemplateName)]
    static Node Build()
    {
        var root = new Node(TemplateName, Design.Width, Design.Height) { Position = Design.Center };
        var camera = root.Add(new Node("UICamera")).AddComponent(new UICamera());
        root.AddComponent(new UICanvas { WorldCamera = camera });
        root.AddComponent(new UIRoot());
        return root;
    }

    /// <summary>The container of one priority value, made when first needed.</summary>
    public Node LayerFor(int value)
    {
        int insertAt = Node.Children.Count;
        for (int i = 0; i < Node.Children.Count; i++)
        {
            var layer = Node.Children[i].GetComponent<UILayer>();
            if (layer is null) continue;
            if (layer.Value == value) return layer.Node;
            if (layer.Value > value) { insertAt = i; break; }
        }
        var name = Enum.IsDefined(typeof(EWindowPriority), value) ? ((EWindowPriority)value).ToString() : "UILayer#" + value;
        var node = new Node(name, Design.Width, Design.Height);
        node.AddComponent(new UILayer { Value = value });
        node.SetParent(Node, insertAt);
        return node;
    }

    /// <summary>Moves a window's surface into its layer, above every window of the same or a lower order.</summary>
    public void Arrange(UICanvas canvas)
    {
        var panel = canvas.Node;
        var layer = LayerFor(canvas.SortingLayer);
        int index = 0;
        var siblings = layer.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == panel) continue;
            if ((siblings[i].GetComponent<UICanvas>()?.SortingOrder ?? int.MinValue) > canvas.SortingOrder) break;
            index++;
        }
        panel.SetParent(layer, index);
    }
}
