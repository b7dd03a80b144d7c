namespace Lantern.Engine.UI;

/// <summary>
/// Something animated that can be held still while it is out of sight (a skeleton graphic, for
/// instance); pagers set <see cref="freeze"/> on what their hidden pages hold.
/// </summary>
public interface IFreezable
{
    /// <summary>True holds the animation where it is; false lets it run again.</summary>
    bool freeze { get; set; }
}
