namespace Lumikin.Platform;

/// <summary>A drawing material: a shader name and named numeric properties.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    /// <summary>Where a change of value is counted: the canvas of the pictures drawn with this material.</summary>
    VisualChanges visuals;

    public string Name { get; }
    public Material(string name) { Name = name; }

    public void SetFloat(string property, float value)
    {
        if (floats.TryGetValue(property, out var old) && old.Equals(value)) return;
        floats[property] = value;
        visuals?.Bump();
    }

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
    public void SetInt(string property, int value) => SetFloat(property, value);

    /// <summary>A picture on this canvas is drawn with the material, so its values are part of what the canvas shows.</summary>
    internal void DrawnOn(VisualChanges canvas) => visuals = canvas;
    public int GetInt(string property) => (int)GetFloat(property);
    public IReadOnlyDictionary<string, float> Floats => floats;
}
