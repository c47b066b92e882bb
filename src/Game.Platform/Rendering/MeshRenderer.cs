using Game.Platform.Scenes;

namespace Game.Platform.Rendering;

/// <summary>
/// Draws a mesh with the object's transform. Each part i of the mesh is drawn with material i;
/// the renderer's materials are its own instances, so changing them changes only this object.
/// Missing materials are made from the mesh's default colours.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? meshValue;
    private Material[] materialsValue = [];

    /// <summary>False hides the mesh while the object stays active.</summary>
    public bool enabled { get; set; } = true;

    public Mesh? mesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            FillMissingMaterials();
        }
    }

    /// <summary>
    /// The renderer's own materials. Assigning copies the given materials, so a material shared by
    /// scene code is never coloured through this renderer.
    /// </summary>
    public Material[] materials
    {
        get => materialsValue;
        set
        {
            materialsValue = value.Select(m => new Material(m)).ToArray();
            FillMissingMaterials();
        }
    }

    /// <summary>The first material (made from the mesh's default colour when there is none).</summary>
    public Material material
    {
        get
        {
            if (materialsValue.Length == 0) materialsValue = [new Material("Material 0")];
            return materialsValue[0];
        }
    }

    /// <summary>Sets mesh and main colours in one go (scene-building convenience).</summary>
    public MeshRenderer Set(Mesh shape, params Color[] colors)
    {
        meshValue = shape;
        var count = Math.Max(shape.subMeshCount, colors.Length);
        materialsValue = new Material[count];
        for (var i = 0; i < count; i++)
            materialsValue[i] = new Material($"{shape.name} {i}", i < colors.Length ? colors[i] : DefaultColor(i));
        return this;
    }

    protected internal override void OnEnable() => RenderRegistry.Join(this, static r => r.Renderers);
    protected internal override void OnDisable() => RenderRegistry.Leave(this, static r => r.Renderers);
    protected internal override void OnDestroy() => RenderRegistry.Leave(this, static r => r.Renderers);

    private void FillMissingMaterials()
    {
        if (meshValue is null || materialsValue.Length >= meshValue.subMeshCount) return;
        var grown = new Material[meshValue.subMeshCount];
        Array.Copy(materialsValue, grown, materialsValue.Length);
        for (var i = materialsValue.Length; i < grown.Length; i++)
            grown[i] = new Material($"{meshValue.name} {i}", DefaultColor(i));
        materialsValue = grown;
    }

    private Color DefaultColor(int part) =>
        meshValue is not null && part < meshValue.DefaultColors.Count ? meshValue.DefaultColors[part] : Color.White;
}
