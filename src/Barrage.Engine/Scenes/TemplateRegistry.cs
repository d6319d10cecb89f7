/*
 * Maps case-sensitive names to templates, a later registration replacing an earlier one, and
 * clones a template into the current game's scene.
 */
using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.Scenes;

/// <summary>Templates by name, so the network can spawn a template that a peer names.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);

    public Template Register(Template template)
    {
        byName[template.Name] = template;
        return template;
    }

    public Template? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    internal static GameObject Instantiate(Template template, Vector3? position, Vector3? eulerAngles)
    {
        var scene = GameContext.Current.Scene;
        // Awake waits until the outermost hold ends, so behaviours wake with position and angles
        // already set; the finally block releases the hold even when the build throws.
        scene.BeginDeferAwake();
        try
        {
            var obj = template.Build();
            if (position is { } p) obj.transform.position = p;
            if (eulerAngles is { } e) obj.transform.eulerAngles = e;
            return obj;
        }
        finally { scene.EndDeferAwake(); }
    }
}
