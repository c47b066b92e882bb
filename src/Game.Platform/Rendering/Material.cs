using System.Collections.Concurrent;

namespace Game.Platform.Rendering;

/// <summary>
/// The look of one part of a mesh: a main colour, shader keywords ("_EMISSION" for glow, "_GRID"
/// for floor lines) and named colours such as "_EmissionColor". Each renderer owns its instances, so colouring one
/// object never colours another.
/// </summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorName = "_EmissionColor";
    public const string ColorName = "_Color";
    /// <summary>Draws faint grid lines, two world units apart, on the part's upward-facing surfaces (arena floors).</summary>
    public const string GridKeyword = "_GRID";

    private static readonly ConcurrentDictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static int nextPropertyId;
    private static readonly int ColorId = PropertyToID(ColorName);
    private static readonly int EmissionColorId = PropertyToID(EmissionColorName);

    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Color> colors = new();

    public Material(string name = "Material", Color? color = null)
    {
        this.name = name;
        this.color = color ?? Color.White;
    }

    /// <summary>A copy with its own colours and keywords.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        foreach (var keyword in source.keywords) keywords.Add(keyword);
        foreach (var pair in source.colors) colors[pair.Key] = pair.Value;
    }

    public string name { get; set; }

    /// <summary>The main colour; its alpha below 1 draws the part see-through.</summary>
    public Color color { get; set; }

    /// <summary>True while "_EMISSION" is enabled: the part glows in <see cref="emissionColor"/>.</summary>
    public bool IsEmissive => keywords.Contains(EmissionKeyword);

    /// <summary>The glow colour, black until set.</summary>
    public Color emissionColor => colors.TryGetValue(EmissionColorId, out var c) ? c : Color.Black;

    /// <summary>The stable id of a shader property name, the same for every engine in the process.</summary>
    public static int PropertyToID(string propertyName) =>
        PropertyIds.GetOrAdd(propertyName, static _ => Interlocked.Increment(ref nextPropertyId));

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void SetColor(string propertyName, Color value) => SetColor(PropertyToID(propertyName), value);

    public void SetColor(int propertyId, Color value)
    {
        if (propertyId == ColorId) color = value;
        else colors[propertyId] = value;
    }

    public Color GetColor(string propertyName) => GetColor(PropertyToID(propertyName));

    public Color GetColor(int propertyId)
    {
        if (propertyId == ColorId) return color;
        return colors.TryGetValue(propertyId, out var value) ? value : Color.Black;
    }

    public bool HasColor(string propertyName) => PropertyToID(propertyName) == ColorId || colors.ContainsKey(PropertyToID(propertyName));

    public override string ToString() => $"{name} {color}";
}
