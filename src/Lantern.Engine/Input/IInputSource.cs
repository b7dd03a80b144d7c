namespace Lantern.Engine;

/// <summary>
/// Where input comes from: the window backend's devices, or <see cref="ScriptedInput"/> in tests
/// and headless runs. Polled once at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the devices' state and what happened since the last poll into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}
