/*
 * Counts enable and disable calls on components at several places in a small node tree while its
 * root is switched off and on.
 */
using SongGuess.Engine.Core;

namespace SongGuess.Engine.Tests.Core;

public class NodeActivationTests
{
    sealed class Counter : Component
    {
        public int Enabled, Disabled;
        protected override void OnEnable() => Enabled++;
        protected override void OnDisable() => Disabled++;
    }

    [Fact]
    public void Switching_a_node_off_and_on_tells_its_components_and_its_active_children_each_time()
    {
        var root = new Node("root");
        var own = root.AddComponent(new Counter());
        var child = root.Add(new Node("child"));
        var below = child.AddComponent(new Counter());
        var off = root.Add(new Node("off"));
        off.SetActive(false);
        var sleeping = off.AddComponent(new Counter());

        for (int i = 0; i < 2; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        // One enable comes from attaching to an active node and two from the loop, which also
        // gives the two disables.
        Assert.Equal((3, 2), (own.Enabled, own.Disabled));
        Assert.Equal((3, 2), (below.Enabled, below.Disabled));
        // The node's own switch is still off, so switching the root on must not wake its
        // component.
        Assert.Equal((0, 0), (sleeping.Enabled, sleeping.Disabled));

        off.SetActive(true);
        Assert.Equal(1, sleeping.Enabled);
    }
}
