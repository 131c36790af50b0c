/*
 * Checks how a template name leads to a node tree. Builders marked with a template attribute are
 * found under their names in DeclaredTemplates, and Instantiate runs the one that wins for a name.
 * The static builders below exist to be found that way, and their root names and widths tell which
 * one ran.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;

namespace SongGuess.Engine.Tests.UI;

public sealed class TemplateTests
{
    sealed class StandInTemplateAttribute(string name) : TemplateAttribute(name)
    {
        /// <summary>
        /// Marks the builder as one that gives way when another is declared under the same name, as
        /// Card does here.
        /// </summary>
        public override bool Fallback => true;
    }

    [Template("TemplateTests.Card")]
    static Node Card() => new("real", 10, 10);

    [StandInTemplate("TemplateTests.Card")]
    static Node CardStandIn() => new("stand-in", 10, 10);

    [StandInTemplate("TemplateTests.OnlyStandIn")]
    static Node OnlyStandIn() => new("stand-in", 10, 10);

    [Template("TemplateTests.Overridden")]
    static Node Overridden() => new("declared", 10, 10);

    [Fact]
    public void Declared_templates_are_found_a_stand_in_only_fills_a_gap_and_a_registered_tree_wins()
    {
        Assert.Equal("real", Templates.DeclaredTemplates["TemplateTests.Card"]().Name);
        Assert.Equal("stand-in", Templates.DeclaredTemplates["TemplateTests.OnlyStandIn"]().Name);
        // An instance is named after its template, whatever its builder called the root.
        Assert.Equal("TemplateTests.Card", Templates.Instantiate("TemplateTests.Card").Name);

        Assert.Equal(10, Templates.Instantiate("TemplateTests.Overridden").Width);
        // The declared width of 10 has to be read before this call, because from here on the name
        // yields the registered tree.
        Templates.Register("TemplateTests.Overridden", () => new Node("registered", 20, 20));
        Assert.Equal(20, Templates.Instantiate("TemplateTests.Overridden").Width);

        // An unknown name gives null here instead of an exception.
        Assert.Null(Templates.TryInstantiate("TemplateTests.Missing"));
    }
}
