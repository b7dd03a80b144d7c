namespace Lantern.Engine;

/// <summary>
/// Receives the trigger events of the 2D colliders on its node: a component implementing it is
/// called when another collider starts to overlap one of the node's colliders (at least one of the
/// two being a trigger), at every fixed step while they overlap, and when they part.
/// </summary>
public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}
