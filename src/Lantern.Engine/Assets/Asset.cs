namespace Lantern.Engine;

/// <summary>Base of loadable content: templates, texts, clips, and the kinds the drawing layer adds.</summary>
public abstract class Asset : EngineObject
{
    internal override void DestroyInternal() => mDestroyed = true;
}
