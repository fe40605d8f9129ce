using Engine;

namespace StreetPanic.Tests.Characters;

public sealed class TemplateCopySafetyTests
{
    /// <summary>
    /// Every component of the engine, the network layer, the game and its demos copies from a template without sharing mutable
    /// state with it. A new component with a field such as a list of its own objects, a dictionary or a helper
    /// object fails here until the field is marked run-time state or its type data that copies may share.
    /// </summary>
    [Fact]
    public void No_component_shares_a_mutable_reference_with_its_template()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(Engine.Net.Replication.NetSession).Assembly, typeof(GameBoot).Assembly, typeof(DemoScenes).Assembly };
        var components = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters)
            .ToArray();
        Assert.True(components.Length > 50, "the component types were not found");
        var problems = components.SelectMany(TemplateCopyRules.Problems).ToArray();
        Assert.Empty(problems);
    }
}
