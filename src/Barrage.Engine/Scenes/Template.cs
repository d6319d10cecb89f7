using Barrage.Engine.Core;

namespace Barrage.Engine.Scenes;

/// <summary>A named, ready-made object: its builder makes a fresh object tree on every clone.</summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;
    internal Func<GameObject> Build { get; } = build;

    public override string ToString() => Name;
}
