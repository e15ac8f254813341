using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Support;

/// <summary>Collects every node a canvas walk visits, by object name.</summary>
public readonly struct NodeCollector() : IUiVisitor
{
    /// <summary>The visited nodes by the name of their object.</summary>
    public Dictionary<string, UiNode> Nodes { get; } = [];

    /// <inheritdoc />
    public bool Visit(in UiNode node)
    {
        Nodes[node.Object.Name] = node;
        return true;
    }
}
