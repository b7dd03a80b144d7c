/*
 * Holds a shader and a list of named values, one record per name. The typed setters pack their
 * argument into a common record and pass it to Set, which adds it or replaces the one with that
 * name. The getters find the record through IndexOf and unpack the part they need, or return a
 * fallback when the name is absent.
 */
using System.Numerics;

namespace Lantern.Engine;

public enum MaterialPropertyKind { Float, Vector, Color, Texture }

/// <summary>
/// A shader with named property values (floats, vectors, colours, textures). The renderer passes
/// every property to the shader as a uniform of the same name. Graphics that share a material and
/// a texture are drawn in one batch.
/// </summary>
public sealed class Material : Asset
{
    public struct Property
    {
        public string name;
        public MaterialPropertyKind kind;
        public Vector4 value;
        public Texture2D texture;
    }

    readonly List<Property> mProperties = new();

    public Material(Shader shader, string name = null)
    {
        this.shader = shader;
        // Only null falls through to the next choice, so an empty name is kept; the shader itself
        // may be null.
        Name = name ?? shader?.Name ?? "Material";
    }

    /// <summary>A copy with its own property values (the same shader).</summary>
    public Material(Material source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        shader = source.shader;
        Name = source.Name;
        // Property is a struct, so later Set calls on either material leave the other unchanged;
        // the textures themselves are shared by reference.
        mProperties.AddRange(source.mProperties);
    }

    /// <summary>Null draws with the renderer's default shader.</summary>
    public Shader shader;

    public IReadOnlyList<Property> Properties => mProperties;

    public Color color
    {
        get => GetColor("_Color", Color.White);
        set => SetColor("_Color", value);
    }

    public Texture2D mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector, value, null);
    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Color, new Vector4(value.r, value.g, value.b, value.a), null);
    /// <summary>
    /// Setting null keeps the record: HasProperty stays true while GetTexture returns null.
    /// </summary>
    public void SetTexture(string name, Texture2D value) => Set(name, MaterialPropertyKind.Texture, default, value);

    /// <summary>
    /// The kind is not checked: after SetColor with red 0.5 this returns 0.5, and after SetTexture
    /// it returns 0, not the fallback.
    /// </summary>
    public float GetFloat(string name, float fallback = 0f) { int i = IndexOf(name); return i < 0 ? fallback : mProperties[i].value.X; }
    public Vector4 GetVector(string name) { int i = IndexOf(name); return i < 0 ? default : mProperties[i].value; }
    public Color GetColor(string name, Color fallback = default)
    {
        int i = IndexOf(name);
        if (i < 0) return fallback;
        var v = mProperties[i].value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }
    public Texture2D GetTexture(string name) { int i = IndexOf(name); return i < 0 ? null : mProperties[i].texture; }

    void Set(string name, MaterialPropertyKind kind, Vector4 value, Texture2D texture)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a material property needs a name", nameof(name));
        int i = IndexOf(name);
        var p = new Property { name = name, kind = kind, value = value, texture = texture };
        // Replacing the whole record keeps its place in the list but may change its kind, and
        // drops the previous value or texture.
        if (i < 0) mProperties.Add(p);
        else mProperties[i] = p;
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < mProperties.Count; i++)
            if (mProperties[i].name == name) return i;
        return -1;
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (Material)";
}
