using System.Numerics;
using System.Text.Json.Nodes;

namespace Keldora.Engine;

/// <summary>Makes one value of a field for one build (a fresh array, a reference into that build).</summary>
internal delegate object? ValueMaker(BuildContext ctx);

/// <summary>The objects and components of one build, by their index in the plan.</summary>
internal sealed class BuildContext(int objects, int components)
{
    public readonly GameObject[] Objects = new GameObject[objects];
    public readonly Component[] Components = new Component[components];
}

/// <summary>One object of the file, checked and ready to be built any number of times.</summary>
internal sealed class ObjectPlan
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required string Path { get; init; }
    public required Site Site { get; init; }
    public ObjectPlan? Parent { get; init; }
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
    public readonly Dictionary<string, ObjectPlan> ChildByName = new(StringComparer.Ordinal);

    public ObjectPlan? Find(string relativePath)
    {
        var p = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            if (!p.ChildByName.TryGetValue(part, out p)) return null;
        return p;
    }
}

internal sealed class ComponentPlan
{
    public required int Index { get; init; }
    public required Type Type { get; init; }
    public required Site Site { get; init; }
    public required JsonObject Json { get; init; }
    public readonly List<Assignment> Assignments = new();
}

internal sealed class Assignment
{
    public required MemberSlot Member { get; init; }
    public required ValueMaker Value { get; init; }
    public required Site Site { get; init; }
}
