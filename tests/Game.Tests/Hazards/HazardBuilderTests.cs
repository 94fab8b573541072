using Game.Tests.Frame;
using Xunit;

namespace Game.Tests.Hazards;

/// <summary>The hazard table is data; what each kind and part is built from sits beside the templates.</summary>
public class HazardBuilderTests
{
    [Fact]
    public void Every_kind_and_part_of_the_table_has_a_builder()
    {
        var kinds = HazardKinds.Blocks.AddRange(HazardKinds.Templates);
        Assert.All(kinds, k => Assert.True(HazardBuilders.Knows(k), k.Name));
        Assert.Equal(HazardKinds.PartTemplates, HazardBuilders.Parts.Select(p => p.Name));
        Assert.False(HazardBuilders.Knows(new HazardKind { Name = "Comet" }));
    }
}
