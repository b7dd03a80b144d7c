using System.Numerics;

namespace Lantern.Engine;

/// <summary>What a curve of an animation clip drives on its node.</summary>
public enum AnimatedProperty
{
    LocalPosition = 0,
    LocalScale = 1,
    LocalEulerAngles = 2,
    /// <summary>The rect node's anchored position (x and y of the key values).</summary>
    AnchoredPosition = 3,
    /// <summary>The opacity of the node's canvas group (x of the key values; the group is added when missing).</summary>
    Alpha = 4,
}

/// <summary>One key of a curve: a time in seconds and the value there.</summary>
public class AnimationKey
{
    public float time;
    public Vector3 value;
}

/// <summary>Keys over time for one property; between keys the value runs straight, outside them it holds.</summary>
public class AnimationCurve
{
    public AnimatedProperty property;
    public AnimationKey[] keys = Array.Empty<AnimationKey>();

    internal Vector3 Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return Vector3.Zero;
        if (time <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            return span <= 0f ? k[i].value : Vector3.Lerp(k[i - 1].value, k[i].value, (time - k[i - 1].time) / span);
        }
        return k[^1].value;
    }
}

/// <summary>A named set of curves, written on a template (an animation's or animator's clips).</summary>
public class AnimationClip
{
    public string name = "";
    public bool loop;
    public AnimationCurve[] curves = Array.Empty<AnimationCurve>();

    /// <summary>The time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            foreach (var c in curves)
                if (c?.keys.Length > 0) length = Math.Max(length, c.keys[^1].time);
            return length;
        }
    }

    /// <summary>Sets every curve's property on the node to its value at the time.</summary>
    internal void Sample(Node node, float time)
    {
        foreach (var c in curves)
        {
            if (c is null || c.keys.Length == 0) continue;
            var v = c.Evaluate(time);
            var t = node.Transform;
            switch (c.property)
            {
                case AnimatedProperty.LocalPosition: t.LocalPosition = v; break;
                case AnimatedProperty.LocalScale: t.LocalScale = v; break;
                case AnimatedProperty.LocalEulerAngles: t.LocalEulerAngles = v; break;
                case AnimatedProperty.AnchoredPosition:
                    if (t is not RectTransform rect) throw new InvalidOperationException($"clip \"{name}\" on {node.Name}: an anchored position needs a rect node");
                    rect.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case AnimatedProperty.Alpha:
                    var group = node.GetComponent<UI.CanvasGroup>() ?? node.AddComponent<UI.CanvasGroup>();
                    group.alpha = v.X;
                    break;
            }
        }
    }
}
