using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Templates;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Layers { None = 0, A = 1, B = 2 }

/// <summary>Plain data held by a component field.</summary>
public class Stats
{
    public int hp;
    public float speed;
    public List<string> tags;
    public Node target;
    [Serialized("mana")] int mMana;
    public int Mana { get => mMana; set => mMana = value; }
}

public struct Range2
{
    public float min, max;
    public int[] steps;
}

public sealed class TestSprite : Asset
{
    public TestSprite(string path) { Name = path; AssetPath = path; }
}

/// <summary>Hands out one sprite per path, and nothing for paths it was not given.</summary>
public sealed class MapResolver : IAssetResolver
{
    public readonly Dictionary<string, TestSprite> Sprites = new();
    public readonly List<string> Asked = new();

    public MapResolver(params string[] paths)
    {
        foreach (var p in paths) Sprites[p] = new TestSprite(p);
    }

    public object Resolve(string assetPath, Type type)
    {
        Asked.Add(assetPath);
        return Sprites.TryGetValue(assetPath, out var s) ? s : null;
    }
}

/// <summary>A behaviour with a field of every kind templates hold.</summary>
public class Gadget : Behaviour
{
    public int count;
    public float speed;
    public string label;
    public bool flag;
    public Mood mood;
    public Vector2 offset;
    public Color tint;
    public int[] numbers;
    public List<float> weights;
    public Stats stats;
    public Range2 range;
    public Node target;
    public Gadget partner;
    public Transform anchor;
    public TestSprite sprite;
    public TestSprite[] icons;
    public Quaternion spin;
    public Rect area;
    public long big;
    public byte small;
    public Layers layers;
    public List<Node> items;
    [Serialized("secret")] int mSecret;
    [NotSerialized] public int runtime;
    public Action callback;
    public readonly int fixedValue = 3;

    public int Secret { get => mSecret; set => mSecret = value; }
}

/// <summary>Records what its moments see: its own field and its partner's, at Awake.</summary>
public sealed class Probe : Behaviour
{
    sealed class Seen
    {
        public readonly List<string> entries = new();
    }

    /// <summary>What the probes of the current engine context saw.</summary>
    public static List<string> Log => EngineContext.Current.Get<Seen>().entries;
    public string label = "";
    public Probe partner;
    public Node other;

    protected override void Awake()
    {
        string seen = partner is null ? "none" : $"{partner.label}/{(partner.other is null ? "-" : partner.other.Name)}";
        Log.Add($"{label}.Awake sees {seen}, enabled={Enabled}, parent={(Transform.Parent is null ? "-" : Transform.Parent.Name)}");
    }

    protected override void OnEnable() => Log.Add(label + ".OnEnable");
    protected override void OnDisable() => Log.Add(label + ".OnDisable");
}

/// <summary>A component whose constructor fails, for build errors.</summary>
public sealed class Grumpy : Component
{
    public Grumpy() => throw new InvalidOperationException("no thanks");
}

/// <summary>Two components of one short name, for ambiguity errors.</summary>
public static class TwinsA { public sealed class Twin : Component { public int a; } }
public static class TwinsB { public sealed class Twin : Component { public int b; } }

/// <summary>Two fields claiming one template key.</summary>
public sealed class Clash : Component
{
    public int value;
    [Serialized("value")] int mValue = 1;
    public int Hidden => mValue;
}
