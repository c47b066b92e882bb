using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Platform.Rendering;

/// <summary>
/// The drawable state of one engine that is live right now: components join when they are
/// enabled and leave when they are disabled or destroyed, so the window backend walks short lists
/// each frame instead of the whole scene graph.
/// </summary>
public sealed class RenderRegistry
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<TrailRenderer> Trails { get; } = new();
    public List<WorldText> WorldTexts { get; } = new();
    public List<Canvas> Canvases { get; } = new();

    public static RenderRegistry Of(Engine engine) => engine.Services.GetOrAdd(static () => new RenderRegistry());

    internal static void Join<T>(Component component, Func<RenderRegistry, List<T>> list) where T : Component
    {
        var items = list(Of(component.Engine));
        var item = (T)component;
        if (!items.Contains(item)) items.Add(item);
    }

    internal static void Leave<T>(Component component, Func<RenderRegistry, List<T>> list) where T : Component =>
        list(Of(component.Engine)).Remove((T)component);
}
