namespace Lumikin.Platform;

/// <summary>A drawing material: a shader name and named numeric properties.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    public string Name { get; }
    public Material(string name) { Name = name; }
    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
    public void SetInt(string property, int value) => floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public IReadOnlyDictionary<string, float> Floats => floats;
}
