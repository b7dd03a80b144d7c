namespace Lantern.Engine;

/// <summary>
/// The native side as the platform layer offers it: a method called by name with an ordered list of
/// 32-bit integers and texts. A call that fails (no such method, arguments of the wrong types, an
/// error inside the method) raises an exception carrying the reason.
/// </summary>
public interface INativeBridge
{
    void Call(string method, object[] args);

    /// <summary>The method's result converted to <typeparamref name="T"/>; a result of another type is a failure.</summary>
    T Call<T>(string method, object[] args);
}
