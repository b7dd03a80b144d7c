namespace Lantern.Engine.Skeletons;

/// <summary>How much of its parent's transform a bone takes on.</summary>
public enum TransformMode
{
    Normal,
    OnlyTranslation,
    NoRotationOrReflection,
    NoScale,
    NoScaleOrReflection,
}

/// <summary>A bone's setup pose: its transform relative to its parent (degrees, skeleton units).</summary>
public sealed class BoneData
{
    public int Index;
    public string Name;
    public BoneData Parent;
    public float Length, X, Y, Rotation, ScaleX = 1, ScaleY = 1, ShearX, ShearY;
    public TransformMode TransformMode;

    public override string ToString() => Name;
}

/// <summary>A slot's setup pose: the bone it follows, its colour and the attachment it shows.</summary>
public sealed class SlotData
{
    public int Index;
    public string Name;
    public BoneData BoneData;
    public Color Color = Color.White;
    public string AttachmentName;
    public string BlendMode = "normal";

    public override string ToString() => Name;
}

/// <summary>A named event an animation can fire, with the values its keys default to.</summary>
public sealed class EventData
{
    public string Name;
    public int Int;
    public float Float;
    public string String;

    public override string ToString() => Name;
}

/// <summary>One firing of an event: the key's time and values.</summary>
public sealed class Event
{
    public Event(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data; Time = time; Int = intValue; Float = floatValue; String = stringValue;
    }

    public EventData Data { get; }
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    public override string ToString() => Data.Name;
}
