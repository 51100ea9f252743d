namespace Ironshift.Engine.Rendering;

/// <summary>
/// Surface settings: named colour, texture and float properties. The lighting shader reads
/// "_Color" (main colour), "_MainTex" (main texture), "_EmissionMap" (added glow) and "_Height"
/// (a dissolve: fragments higher than this many metres above the renderer's origin are not drawn);
/// the sky reads "_MainTex", "_Color" and "_Rotation" (degrees about the vertical). Other names are
/// stored for the game's own use. Changes show from the next drawn frame.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex", ColorProp = "_Color", EmissionMap = "_EmissionMap", Height = "_Height",
        Rotation = "_Rotation", EmissionColor = "_EmissionColor";
    /// <summary>
    /// Glow carried in the main texture's alpha, so that it costs no second lookup: a texel of alpha
    /// a adds its own colour times (1 − a) times this float after the light. 0 (or absent) for none.
    /// </summary>
    public const string AlphaGlow = "_AlphaGlow";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material(Color color, string name = "Material")
    {
        this.name = name;
        SetColor(ColorProp, color);
    }

    /// <summary>A copy with every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        name = source.name;
        foreach (var kv in source.floats) SetFloat(kv.Key, kv.Value);
        foreach (var kv in source.colors) SetColor(kv.Key, kv.Value);
        foreach (var kv in source.textures) SetTexture(kv.Key, kv.Value);
    }

    public string name { get; set; }

    // The properties the renderer reads every frame, kept out of the dictionaries.
    internal Color mainColor = Color.White, emissionColor = Color.White;
    internal Texture2D? mainTex, emissionTex;
    internal bool hasHeight;
    internal float heightValue;
    internal float alphaGlowValue;

    public Color color { get => mainColor; set => SetColor(ColorProp, value); }
    public Texture2D? mainTexture { get => mainTex; set => SetTexture(MainTex, value); }

    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property) || textures.ContainsKey(property);

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        if (property == Height) { hasHeight = true; heightValue = value; }
        else if (property == AlphaGlow) alphaGlowValue = MathF.Max(0f, value);
    }

    /// <summary>The float called <paramref name="property"/>; 0 when it was never set.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        if (property == ColorProp) mainColor = value;
        else if (property == EmissionColor) emissionColor = value;
    }

    /// <summary>The colour called <paramref name="property"/>; black (clear) when it was never set.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.Clear;

    public void SetTexture(string property, Texture2D? value)
    {
        textures[property] = value;
        if (property == MainTex) mainTex = value;
        else if (property == EmissionMap) emissionTex = value;
    }

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var v) ? v : null;

    /// <summary>Removes "_Height": the dissolve stops and the whole mesh draws again.</summary>
    public void ClearHeight() { floats.Remove(Height); hasHeight = false; }

    public override string ToString() => $"Material({name})";
}
