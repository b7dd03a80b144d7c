namespace Lantern.Engine;

/// <summary>
/// A GLSL program for the renderer. Either stage may be missing (the renderer's default stage is
/// used; the default vertex stage passes on fragTexCoord and fragColor only). Shaders see the
/// renderer's vertex inputs vertexPosition, vertexTexCoord, vertexTexCoord2 (the second texture
/// coordinate) and vertexColor, the uniforms mvp, texture0 and colDiffuse, and the material's own
/// properties as uniforms of the same names.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        if (string.IsNullOrWhiteSpace(vertexSource) && string.IsNullOrWhiteSpace(fragmentSource))
            throw new ArgumentException($"shader \"{name}\" has neither a vertex nor a fragment stage");
        Name = name ?? "Shader";
        VertexSource = string.IsNullOrWhiteSpace(vertexSource) ? null : vertexSource;
        FragmentSource = string.IsNullOrWhiteSpace(fragmentSource) ? null : fragmentSource;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The renderer's compiled program.</summary>
    public object NativeShader { get; set; }

    /// <summary>
    /// A shader from one ".glsl" file: the text after a line "#pragma vertex" is the vertex stage, after
    /// "#pragma fragment" the fragment stage; a file without either line is a fragment stage.
    /// </summary>
    public static Shader FromSource(string name, string source)
    {
        source ??= "";
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var vs = new System.Text.StringBuilder();
        var fs = new System.Text.StringBuilder();
        System.Text.StringBuilder current = null;
        bool sawPragma = false;
        foreach (var line in lines)
        {
            var t = line.Trim();
            if (t == "#pragma vertex") { current = vs; sawPragma = true; continue; }
            if (t == "#pragma fragment") { current = fs; sawPragma = true; continue; }
            (current ?? (sawPragma ? null : fs))?.Append(line).Append('\n');
        }
        return new Shader(name, vs.ToString(), fs.ToString());
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (Shader)";
}
